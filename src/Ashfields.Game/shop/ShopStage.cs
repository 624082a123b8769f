using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shop;

/// <summary>
/// A shop's stage: a small studio far out of the menu's view, where a model stands on a turntable before a
/// camera of its own that draws into the screen rect of this interface element (the page leaves that
/// window clear). The studio shows while the element is enabled. The table turns on real time, so a paused
/// clock does not stop it.
/// </summary>
public sealed class ShopStage : Behaviour
{
    /// <summary>Radians a second.</summary>
    public const float TurnSpeed = 0.9f;

    /// <summary>Where the studio stands: far beyond the menu camera's reach. Each shop has its own.</summary>
    public Vector3 StudioAt = new(4000f, 400f, 4000f);

    /// <summary>The camera's place and the point it looks at, from the foot of the turntable.</summary>
    public Vector3 Eye = new(0f, 1.05f, -4.4f);
    public Vector3 Target = new(0f, 0.92f, 0f);
    public float FieldOfView = 30f;
    public Color Background = new(0.09f, 0.085f, 0.08f);

    /// <summary>The table's angle when a new model is placed on it: the model's best side to the camera.</summary>
    public float StartAngle;

    GameObject? studio;
    Transform? turntable;
    Camera? lens;

    /// <summary>The turntable the shown model stands on.</summary>
    public Transform Turntable => Ensure();

    /// <summary>The studio's camera (made with the studio).</summary>
    public Camera Lens
    {
        get
        {
            Ensure();
            return lens!;
        }
    }

    /// <summary>The table's angle about the upright, in radians.</summary>
    public float Angle { get; private set; }

    Transform Ensure()
    {
        if (turntable.IsAlive())
        {
            return turntable;
        }
        studio = new GameObject(GameObject.Name + "Studio");
        studio.Transform.Position = StudioAt;
        var table = new GameObject("Turntable");
        table.Transform.SetParent(studio.Transform, false);
        turntable = table.Transform;
        var eye = new GameObject("StudioCamera");
        eye.Transform.SetParent(studio.Transform, false);
        eye.Transform.LocalPosition = Eye;
        eye.Transform.LocalRotation = Rotation.LookRotation(Target - Eye);
        lens = eye.AddComponent<Camera>();
        lens.FieldOfView = FieldOfView;
        lens.ClearFlags = CameraClearFlags.SolidColor;
        lens.BackgroundColor = Background;
        lens.NearClipPlane = 0.05f;
        lens.FarClipPlane = 30f;
        // drawn after the menu's own view, into the window only
        lens.Depth = 10f;
        studio.SetActive(IsActiveAndEnabled);
        return turntable;
    }

    /// <summary>Clears the turntable and builds the next model on it.</summary>
    public void Place(Action<Transform> build)
    {
        var table = Ensure();
        foreach (var child in table.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }
        Angle = StartAngle;
        table.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle);
        build(table);
    }

    protected override void OnEnable()
    {
        Ensure();
        studio!.SetActive(true);
        Frame();
    }

    protected override void OnDisable()
    {
        if (studio.IsAlive())
        {
            studio.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (studio.IsAlive())
        {
            GameObject.Destroy(studio);
        }
    }

    protected override void LateUpdate()
    {
        Angle = (Angle + Time.UnscaledDelta * TurnSpeed) % MathF.Tau;
        Turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle);
        Frame();
    }

    /// <summary>The camera draws into the element's rect on the screen, as the canvas scales it.</summary>
    void Frame()
    {
        if (GetComponent<RectTransform>() is not { } rect || !lens.IsAlive())
        {
            return;
        }
        var screen = UISystem.ScreenSizeOf(World);
        var r = rect.ScreenRect;
        if (screen.X < 1 || screen.Y < 1)
        {
            return;
        }
        var view = new ViewportRect(r.X / screen.X, r.Y / screen.Y, r.Width / screen.X, r.Height / screen.Y);
        if (lens.Rect != view)
        {
            lens.Rect = view;
        }
    }
}
