using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Character;

/// <summary>
/// A plain keyboard and mouse driver for the local player's character: W/A/S/D or the arrows walk relative
/// to the view, the mouse turns the body and tilts the view, Shift runs, Space jumps and C cycles the body
/// states. It also switches the first-person camera and the ears on for the local player and off for everyone else.
/// </summary>
public sealed class LocalPlayerInput : Behaviour
{
    public float MouseSensitivity = 2f;

    /// <summary>The first-person camera's object, a child of the character.</summary>
    public Transform? View;

    /// <summary>Renderers the local player does not see of itself (the head would fill the view).</summary>
    public List<Renderer> HiddenFromOwnView = [];

    CharacterSystem? character;
    CharacterMotor? motor;
    Camera? camera;
    AudioListener? ears;
    FPSController? zoom;
    float pitch;
    bool? viewOn;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        motor = GetComponent<CharacterMotor>();
        zoom = GetComponent<FPSController>();
        camera = View?.GameObject.GetComponent<Camera>();
        ears = View?.GameObject.GetComponent<AudioListener>();
    }

    protected override void Update()
    {
        if (!character.IsAlive())
        {
            return;
        }
        bool mine = character.IsMine;
        ShowView(mine);
        if (!mine || !character.IsAlive)
        {
            return;
        }
        Look();
        Walk(character);
    }

    void ShowView(bool mine)
    {
        if (viewOn == mine)
        {
            return;
        }
        viewOn = mine;
        if (camera.IsAlive())
        {
            camera.Enabled = mine;
        }
        if (ears.IsAlive())
        {
            ears.Enabled = mine;
        }
        foreach (var renderer in HiddenFromOwnView)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = !mine;
            }
        }
    }

    void Look()
    {
        // a zoomed view turns slower, by as much as it narrows
        float sensitivity = MouseSensitivity * (zoom.IsAlive() ? zoom.LookFactor : 1f);
        float yaw = Input.GetAxis("Mouse X") * sensitivity;
        if (yaw != 0f)
        {
            Transform.Rotation = Rotation.Euler(0f, yaw, 0f) * Transform.Rotation;
        }
        if (!View.IsAlive())
        {
            return;
        }
        var state = character!.MovementPreset.Length > character.MovementIndex ? character.MovementPreset[character.MovementIndex] : null;
        float min = state?.FPSCameraMinY ?? -90f;
        float max = state?.FPSCameraMaxY ?? 90f;
        // a positive pitch looks down; the mouse moving up looks up
        pitch = Math.Clamp(pitch - Input.GetAxis("Mouse Y") * sensitivity, -max, -min);
        View.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
        if (motor.IsAlive())
        {
            View.LocalPosition = motor.CurrentPreset.FPSCamOffset;
        }
    }

    void Walk(CharacterSystem self)
    {
        float heading = self.Heading * Rotation.Deg2Rad;
        var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var dir = forward * Input.GetAxisRaw("Vertical") + right * Input.GetAxisRaw("Horizontal");
        if (dir.LengthSquared() > 1f)
        {
            dir = Vector3.Normalize(dir);
        }
        self.Sprint = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        self.MoveTo(dir);
        if (motor.IsAlive())
        {
            motor.inputJump = Input.GetButton("Jump");
        }
        if (Input.GetKeyDown(KeyCode.C))
        {
            self.Sit();
        }
    }
}
