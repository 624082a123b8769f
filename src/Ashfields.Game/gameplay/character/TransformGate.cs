using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Character;

/// <summary>
/// The host's check of the positions an owner reports for its character: finite values only, and no further
/// from the last accepted place than the character's top speed covers in the time since, plus some slack for
/// jitter, falls and the send interval. A refused report leaves the accepted place where it was.
/// Every character has its own: [Serializable] makes a copy of the character template copy it too.
/// </summary>
[Serializable]
public sealed class TransformGate
{
    /// <summary>Fixed slack, world units, for what the speed rule cannot see (a step, a slope, the first update).</summary>
    public float Slack = 1.5f;

    /// <summary>How much faster than the top speed an update may seem (network bunching).</summary>
    public float SpeedTolerance = 1.5f;

    /// <summary>Fastest fall allowed, world units per second.</summary>
    public float MaxFallSpeed = 30f;

    Vector3 lastPosition;
    double lastTime;

    public Vector3 LastAccepted => lastPosition;

    /// <summary>Starts counting from <paramref name="position"/> at <paramref name="now"/> (spawn, placement).</summary>
    public void Reset(Vector3 position, double now)
    {
        lastPosition = position;
        lastTime = now;
    }

    /// <summary>Accepts <paramref name="position"/> when it can be reached at <paramref name="topSpeed"/>; says why not otherwise.</summary>
    public bool Accept(Vector3 position, float rotationY, double now, float topSpeed, out string reason)
    {
        if (!MathX.IsFinite(position) || !float.IsFinite(rotationY))
        {
            reason = "the position or heading is not a finite number";
            return false;
        }
        float elapsed = (float)Math.Max(0.0, now - lastTime);
        var step = position - lastPosition;
        float across = new Vector2(step.X, step.Z).Length();
        float allowedAcross = MathF.Max(0f, topSpeed) * SpeedTolerance * elapsed + Slack;
        float allowedDown = MaxFallSpeed * elapsed + Slack;
        if (across > allowedAcross || -step.Y > allowedDown || step.Y > allowedAcross + Slack)
        {
            reason = $"it moved {step.Length():0.##} in {elapsed:0.###} s, more than its speed allows";
            return false;
        }
        lastPosition = position;
        lastTime = now;
        reason = "";
        return true;
    }
}
