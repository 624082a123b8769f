using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Gui;

/// <summary>
/// The world's immediate-mode GUI state: the draw list the <c>OnGUI</c> calls fill (cleared at the start of
/// every frame, read by the backend after <c>World.RunGui</c>), the current skin and colours, which control
/// the left button went down on, and which control has the keyboard. Added on first use of <see cref="Gui"/>.
/// </summary>
public sealed class GuiSystem : WorldSystem
{
    readonly Dictionary<string, int> namedThisFrame = new(StringComparer.Ordinal);
    GuiSkin? skin;

    public GuiDrawList DrawList { get; } = new();
    public GuiEvent Event { get; } = new();
    public GuiSkin DefaultSkin { get; } = GuiSkin.CreateDefault();

    public GuiSkin Skin
    {
        get => skin ?? DefaultSkin;
        set => skin = value;
    }

    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.White;
    public Color ContentColor { get; set; } = Color.White;

    internal GuiTextCache Texts { get; } = new();
    internal InputState? Input { get; private set; }
    internal int HotControl { get; set; }
    internal int KeyboardControl { get; set; }
    internal string FocusedName { get; set; } = "";
    internal string? PendingFocus { get; set; }
    internal string? NextControlName { get; set; }

    /// <summary>
    /// True when a text field held the keyboard in the last GUI pass: the player is typing, so keys are
    /// letters, not game actions. It describes the frame before, as the GUI runs after every Update.
    /// </summary>
    public bool TextFieldHasKeyboard { get; private set; }

    internal bool TextFieldFocusedThisPass { get; set; }
    int nextId;

    public static GuiSystem Of(World world)
    {
        var system = world.GetService<GuiSystem>();
        if (system == null)
        {
            system = world.GetSystem<GuiSystem>();
            if (system == null)
            {
                // first use, mid-frame: start this frame now so its event and input are read
                system = world.AddSystem(new GuiSystem());
                system.EarlyUpdate();
            }
            world.SetService(system);
        }
        return system;
    }

    /// <summary>A fresh frame: empty list, default colours and depth, control ids from the start.</summary>
    public override void EarlyUpdate()
    {
        DrawList.Clear();
        Texts.BeginFrame();
        Input = World.GetService<InputState>();
        Event.Read(Input);
        Color = BackgroundColor = ContentColor = Color.White;
        skin = null;
        nextId = 0;
        NextControlName = null;
        namedThisFrame.Clear();
        TextFieldHasKeyboard = TextFieldFocusedThisPass;
        TextFieldFocusedThisPass = false;
        if (Input == null || (!Input.GetKey(KeyCode.Mouse0) && !Input.GetKeyUp(KeyCode.Mouse0)))
        {
            HotControl = 0;
        }
    }

    /// <summary>The id of the next control, and its name if <c>SetNextControlName</c> gave one.</summary>
    internal int NextId(out string? name)
    {
        int id = ++nextId;
        name = NextControlName;
        NextControlName = null;
        if (name != null)
        {
            namedThisFrame.TryAdd(name, id);
            if (PendingFocus == name)
            {
                Focus(id, name);
            }
            else if (KeyboardControl != 0 && FocusedName == name && name.Length > 0)
            {
                KeyboardControl = id; // a named control keeps the keyboard even if controls before it changed
            }
        }
        return id;
    }

    internal void Focus(int id, string name)
    {
        KeyboardControl = id;
        FocusedName = name;
        PendingFocus = null;
    }

    /// <summary>Focuses the named control now if it was drawn this frame, else when it is drawn next.</summary>
    internal void FocusByName(string name)
    {
        if (namedThisFrame.TryGetValue(name, out int id))
        {
            Focus(id, name);
        }
        else
        {
            PendingFocus = name;
        }
    }

    internal void ClearFocus()
    {
        KeyboardControl = 0;
        FocusedName = "";
    }

    internal IFontMetrics Metrics => World.GetService<IFontMetrics>() ?? FallbackFontMetrics.Instance;
}
