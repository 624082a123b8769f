using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Equipping;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Weapons;

/// <summary>
/// Turns the player's commands into the local character's actions: walking relative to the view, jumping,
/// sprinting, body states, a smoothed look with recoil and pitch limits per body state, zoom that narrows the
/// field of view and slows the look by as much, the held item's triggers and reload, and the interaction and
/// look rays. A seat (a vehicle) can take the walking and leaving over through <see cref="Seat"/>.
/// It also switches the first-person camera and the ears on for the local player and off for everyone else.
/// </summary>
public sealed class FPSController : Behaviour
{
    /// <summary>Share of the recoil that settles back each 1/60 s.</summary>
    public const float KickReturn = 1f / 20f;

    /// <summary>The strongest boost a command may ask for.</summary>
    public const float MaxBoost = 2f;

    /// <summary>How fast the field of view follows its target, per second.</summary>
    public float ZoomSpeed = 12f;

    /// <summary>The first-person camera's object, a child of the character.</summary>
    public Transform? View;

    public Vector3 inputDirection;

    /// <summary>The look input of this frame, in the pointer axes' units (set by <see cref="Aim"/>).</summary>
    public Vector2 mouseDirection;

    /// <summary>Degrees of turn per unit of look input, before the player's own sensitivity.</summary>
    public float sensitivityX = 2f;
    public float sensitivityY = 2f;
    public float sensitivityXMult = 1f;
    public float sensitivityYMult = 1f;

    /// <summary>
    /// How quickly the view catches up with the look input: the share of the way closed is this times the
    /// frame time, so the default smooths only frames shorter than 1/300 s and a lower value smooths more.
    /// </summary>
    public float DampingSpeed = 300f;

    public float minimumY = -60f;
    public float maximumY = 60f;

    /// <summary>Smoothed turn and pitch, and the targets they move towards, in degrees; a positive pitch looks up.</summary>
    public float rotationX;
    public float rotationY;
    public float rotationXtemp;
    public float rotationYtemp;

    /// <summary>The recoil in force: degrees sideways and upwards.</summary>
    public Vector2 kickPower;

    public float fovTemp = 65f;
    public float fovTarget = 65f;

    /// <summary>The speed multiplier of a boost; it settles back to 1.</summary>
    public float boost = 1f;

    public bool Zooming { get; private set; }

    /// <summary>The look speed while zoomed: the field of view's share of the normal one.</summary>
    public float LookFactor => Zooming ? fovTarget / fovTemp : 1f;

    /// <summary>The seat the character sits in, when any: it takes the walking input and the leaving.</summary>
    public IControllerSeat? Seat { get; set; }

    CharacterSystem? character;
    CharacterMotor? motor;
    CharacterEquipping? equipping;
    CharacterInteraction? interaction;
    Camera? camera;
    AudioListener? ears;
    bool? viewOn;
    float appliedYaw;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        motor = GetComponent<CharacterMotor>();
        equipping = GetComponent<CharacterEquipping>();
        interaction = GetComponent<CharacterInteraction>();
        camera = View?.GameObject.GetComponent<Camera>();
        ears = View?.GameObject.GetComponent<AudioListener>();
        if (camera != null)
        {
            SetBaseFieldOfView(Shell.Settings.GameSettings.StoredFieldOfView);
        }
    }

    /// <summary>The field of view when not zoomed (the player's setting); a zoom in progress keeps its target.</summary>
    public void SetBaseFieldOfView(float degrees)
    {
        fovTemp = degrees;
        if (!Zooming)
        {
            fovTarget = degrees;
            if (camera != null)
            {
                camera.FieldOfView = degrees;
            }
        }
    }

    bool Mine => character is { IsMine: true } c && c.IsAlive();

    // ---------------------------------------------------------------- movement

    /// <summary>Walks (or, in a seat, drives) along <paramref name="direction"/> and sets the jump input.</summary>
    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (Seat is { } seat)
        {
            seat.Drive(direction, jump);
            Move(Vector3.Zero);
            Jump(false);
            return;
        }
        Move(direction);
        Jump(jump);
    }

    /// <summary>
    /// Walks along <paramref name="direction"/> (x sideways, z ahead) turned by the view's heading. A diagonal
    /// of full keys walks at full speed; a short stick input walks at the square of its length.
    /// </summary>
    public void Move(Vector3 direction)
    {
        if (!character.IsAlive())
        {
            return;
        }
        inputDirection = direction;
        float length = direction.Length();
        if (length > 1e-5f && float.IsFinite(length))
        {
            float scale = MathF.Min(1f, length);
            direction = direction / length * (scale * scale);
        }
        else
        {
            direction = Vector3.Zero;
        }
        float heading = (View.IsAlive() ? Rotation.ToEuler(View.Rotation).Y : character.Heading) * Rotation.Deg2Rad;
        var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        character.MoveTo((right * direction.X + forward * direction.Z) * boost);
    }

    public void Jump(bool jump)
    {
        if (motor.IsAlive())
        {
            motor.inputJump = jump;
        }
    }

    public void Sprint(bool sprint)
    {
        if (character.IsAlive())
        {
            character.Sprint = sprint;
        }
    }

    /// <summary>A burst of speed (a stimulant, a kick of adrenaline); it wears off by itself.</summary>
    public void Boost(float mult)
    {
        if (float.IsFinite(mult))
        {
            boost = Math.Clamp(mult, 0f, MaxBoost);
        }
    }

    /// <summary>Cycles the body state (stand, crouch, prone) while on the ground.</summary>
    public void Sit()
    {
        if (Seat == null && character.IsAlive())
        {
            character.Sit();
        }
    }

    /// <summary>Climbs up a ladder or a wall by <paramref name="speed"/> units a second, this frame.</summary>
    public void Climb(float speed)
    {
        if (Seat == null && motor?.Controller is { } controller && controller.IsAlive() && float.IsFinite(speed))
        {
            controller.Move(new Vector3(0f, speed * Time.Delta, 0f));
        }
    }

    /// <summary>Leaves the seat the character sits in.</summary>
    public void OutVehicle() => Seat?.Leave();

    // ---------------------------------------------------------------- look

    public void Aim(Vector2 direction) => mouseDirection = direction;

    /// <summary>A shot's recoil: up by <paramref name="power"/>.Y, to a random side by up to <paramref name="power"/>.X.</summary>
    public void Kick(Vector2 power) => kickPower += new Vector2(power.X * (Random.Shared.NextSingle() * 2f - 1f), power.Y);

    /// <summary>A blow that knocks the view up by <paramref name="val"/> degrees.</summary>
    public void Stun(float val) => kickPower.Y = val;

    public void Zoom(bool zoom, float fov)
    {
        Zooming = zoom;
        fovTarget = zoom ? fov : fovTemp;
    }

    // ---------------------------------------------------------------- the held item

    /// <summary>The item in the hands, when it does something when used.</summary>
    public FPSItemEquipment? FPSItem() => equipping?.FPSEquipment is { } held && held.IsAlive() ? held.GetComponent<FPSItemEquipment>() : null;

    public void Trigger1(bool fire)
    {
        if (FPSItem() is not { } item)
        {
            return;
        }
        if (fire)
        {
            item.Trigger();
        }
        else if (item.OnFire1)
        {
            item.OnTriggerRelease();
        }
    }

    public void Trigger2(bool zoom)
    {
        if (FPSItem() is not { } item)
        {
            return;
        }
        if (zoom)
        {
            item.Trigger2();
        }
        else if (item.OnFire2)
        {
            item.OnTrigger2Release();
        }
    }

    public void Reload() => FPSItem()?.Reload();

    // ---------------------------------------------------------------- rays

    /// <summary>Uses what the view points at: the server picks up or opens it.</summary>
    public void Interactive()
    {
        if (Mine && View.IsAlive())
        {
            interaction?.Interactive(View.Position, View.Forward);
        }
    }

    /// <summary>Asks what the view points at, for the name and hints it shows.</summary>
    public void Checking()
    {
        if (Mine && View.IsAlive())
        {
            interaction?.Checking(View.Position, View.Forward);
        }
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        if (!character.IsAlive())
        {
            return;
        }
        ShowView(character.IsMine);
        boost += (1f - boost) * Math.Min(1f, Time.Delta);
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
            // the player's own body, worn and held items stay out of its own eyes; others still see them
            camera.HiddenBody = mine ? Transform : null;
        }
        if (ears.IsAlive())
        {
            ears.Enabled = mine;
        }
    }

    protected override void LateUpdate()
    {
        if (!Mine || !View.IsAlive())
        {
            return;
        }
        float dt = Time.Delta;
        FollowZoom(dt);
        if (MouseLock.MouseLocked || TouchControlsSetting.On)
        {
            Look(dt);
        }
        mouseDirection = Vector2.Zero;
        if (motor.IsAlive())
        {
            View.LocalPosition = motor.CurrentPreset.FPSCamOffset;
        }
    }

    void FollowZoom(float dt)
    {
        float factor = LookFactor;
        sensitivityXMult = sensitivityYMult = factor;
        if (camera.IsAlive())
        {
            camera.FieldOfView += (fovTarget - camera.FieldOfView) * Math.Min(1f, ZoomSpeed * dt);
        }
    }

    void Look(float dt)
    {
        var prefs = LookPreferences.Current;
        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult * prefs.Sensitivity;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult * prefs.Sensitivity * (prefs.InvertPitch ? -1f : 1f);
        kickPower -= kickPower * Math.Min(1f, KickReturn * dt * 60f);

        var state = character!.MovementPreset.Length > character.MovementIndex ? character.MovementPreset[character.MovementIndex] : null;
        minimumY = state?.FPSCameraMinY ?? minimumY;
        maximumY = state?.FPSCameraMaxY ?? maximumY;
        rotationYtemp = Math.Clamp(rotationYtemp, minimumY, maximumY);

        float t = Math.Min(1f, DampingSpeed * dt);
        rotationX += (rotationXtemp - rotationX) * t;
        rotationY = Math.Clamp(rotationY + (rotationYtemp - rotationY) * t, minimumY, maximumY);
        if (MathF.Abs(rotationXtemp) >= 360f)
        {
            // keep the angles small; the body keeps the turn it has
            float whole = 360f * MathF.Truncate(rotationXtemp / 360f);
            rotationXtemp -= whole;
            rotationX -= whole;
            appliedYaw -= whole;
        }

        // the body turns by this frame's share only, so a turn the server or a teleport gave it stays
        float yaw = rotationX - appliedYaw;
        appliedYaw = rotationX;
        if (yaw != 0f)
        {
            Transform.Rotation = Rotation.Euler(0f, yaw, 0f) * Transform.Rotation;
        }
        // a positive pitch of the camera looks down; the recoil tilts it further up and aside
        View!.LocalRotation = Rotation.Euler(-(rotationY + kickPower.Y), kickPower.X, 0f);
    }
}
