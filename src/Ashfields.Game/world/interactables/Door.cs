using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;
using Ashfields.Net;

namespace Ashfields.Game.Interactables;

/// <summary>
/// A door frame: its leaf turns about the hinge to <see cref="OpenAngle"/> when open. Only the server
/// flips the open state, for a matching key and no sooner than <see cref="Cooldown"/> after the last
/// toggle; every peer turns the leaf towards the state it has.
/// </summary>
public sealed class Door : NetworkBehaviour
{
    public string DoorKey = "";
    public float Cooldown = 0.5f;
    public float OpenAngle = 100f;

    /// <summary>Degrees a second the leaf swings.</summary>
    public float SwingSpeed = 240f;

    /// <summary>The hinge the leaf hangs from; it turns about its Y axis.</summary>
    public Transform? Hinge;

    readonly SyncVar<bool> open = new(false);
    float lastToggle = float.NegativeInfinity;
    float angle;

    public bool IsOpen => open.Value;

    /// <summary>The leaf's current angle, degrees from closed.</summary>
    public float Angle => angle;

    /// <summary>On the server: flips the door for a key that fits, past the cooldown; answers whether it flipped.</summary>
    public bool Access(string key)
    {
        if (!IsServer && NetId != 0)
        {
            return false;
        }
        if (key != DoorKey)
        {
            Log.Info($"Door '{Name}' refused a key that does not fit");
            return false;
        }
        float now = Time.Now;
        if (now - lastToggle <= Cooldown)
        {
            return false;
        }
        lastToggle = now;
        open.Value = !open.Value;
        Log.Info($"Door '{Name}' {(open.Value ? "opened" : "closed")}");
        return true;
    }

    protected override void Update()
    {
        float target = open.Value ? OpenAngle : 0f;
        float step = SwingSpeed * Time.Delta;
        angle = MathF.Abs(target - angle) <= step ? target : angle + MathF.Sign(target - angle) * step;
        if (Hinge.IsAlive())
        {
            Hinge.LocalRotation = Rotation.Euler(0f, angle, 0f);
        }
    }
}
