using Ashfields.Engine.Core;

namespace Ashfields.Engine.Input;

/// <summary>
/// The world's table of named axes and buttons. It starts with "Horizontal" (A/D and the arrows),
/// "Vertical" (W/S and the arrows), "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Fire1" (left mouse, left
/// control), "Fire2" (right mouse, left alt), "Fire3" (middle mouse, left shift), "Jump" (space), "Submit"
/// (return) and "Cancel" (escape); the game may redefine or add entries.
/// </summary>
public sealed class InputAxes
{
    /// <summary>Pointer axes per pixel and the wheel per notch.</summary>
    public const float DefaultPointerSensitivity = 0.1f;

    readonly Dictionary<string, InputAxis> byName = new(StringComparer.Ordinal);
    readonly List<InputAxis> all = [];

    /// <summary>The world's table, created with the defaults (and the input system) on first use.</summary>
    public static InputAxes Of(World world)
    {
        world.EnsureSystem<InputSystem>();
        return world.EnsureService(static () => CreateDefault());
    }

    public static InputAxes CreateDefault()
    {
        var t = new InputAxes();
        t.Define(InputAxis.Keys("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]));
        t.Define(InputAxis.Keys("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]));
        t.Define(InputAxis.Pointer("Mouse X", AxisSource.PointerX, DefaultPointerSensitivity));
        t.Define(InputAxis.Pointer("Mouse Y", AxisSource.PointerY, DefaultPointerSensitivity));
        t.Define(InputAxis.Pointer("Mouse ScrollWheel", AxisSource.ScrollWheel, DefaultPointerSensitivity));
        t.Define(InputAxis.Button("Fire1", KeyCode.Mouse0, KeyCode.LeftControl));
        t.Define(InputAxis.Button("Fire2", KeyCode.Mouse1, KeyCode.LeftAlt));
        t.Define(InputAxis.Button("Fire3", KeyCode.Mouse2, KeyCode.LeftShift));
        t.Define(InputAxis.Button("Jump", KeyCode.Space));
        t.Define(InputAxis.Button("Submit", KeyCode.Return));
        t.Define(InputAxis.Button("Cancel", KeyCode.Escape));
        return t;
    }

    public IReadOnlyList<InputAxis> All => all;

    /// <summary>Adds the axis, or replaces the one of the same name.</summary>
    public void Define(InputAxis axis)
    {
        if (byName.TryGetValue(axis.Name, out var old))
        {
            all[all.IndexOf(old)] = axis;
        }
        else
        {
            all.Add(axis);
        }
        byName[axis.Name] = axis;
    }

    public bool Remove(string name)
    {
        if (!byName.Remove(name, out var old))
        {
            return false;
        }
        all.Remove(old);
        return true;
    }

    public InputAxis? Find(string name) => byName.GetValueOrDefault(name);

    internal void Advance(InputState state, TouchControls? touch, float dt)
    {
        foreach (var axis in all)
        {
            axis.Advance(state, touch, dt);
        }
    }
}
