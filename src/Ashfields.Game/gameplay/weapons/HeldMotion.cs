using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Weapons;

/// <summary>
/// Moves the held model in the player's view: a shot knocks it back and up and it springs home, a reload
/// dips and tilts it for the reload's length, a blade's swing sweeps it across. Only the "Model" child moves,
/// so the item's own place in the hands stays put.
/// </summary>
public sealed class HeldMotion : Behaviour
{
    /// <summary>How far a shot pushes the model back, and how many degrees up.</summary>
    public float RecoilBack = 0.06f;
    public float RecoilPitch = 8f;

    /// <summary>How fast the recoil settles, per second.</summary>
    public float RecoilReturn = 14f;

    public float SwingSeconds = 0.3f;

    Transform? model;
    Vector3 rest;
    float recoil;
    float reloadFor;
    float reloadLeft;
    float swingLeft;

    /// <summary>Between 0 (at rest) and 1 (a fresh shot): how much of the last kick is left.</summary>
    public float Recoil => recoil;

    public bool Reloading => reloadLeft > 0f;

    public bool Swinging => swingLeft > 0f;

    protected override void Awake()
    {
        model = Transform.Find("Model");
        if (model != null)
        {
            rest = model.LocalPosition;
        }
    }

    public void Fire() => recoil = 1f;

    public void Reload(float seconds)
    {
        reloadFor = MathF.Max(0.05f, seconds);
        reloadLeft = reloadFor;
    }

    public void Swing() => swingLeft = SwingSeconds;

    protected override void Update()
    {
        if (!model.IsAlive())
        {
            return;
        }
        float dt = Time.Delta;
        recoil -= recoil * Math.Min(1f, RecoilReturn * dt);
        reloadLeft = MathF.Max(0f, reloadLeft - dt);
        swingLeft = MathF.Max(0f, swingLeft - dt);

        // a reload dips the model out of the way and back: a sine over its length
        float dip = reloadLeft > 0f ? MathF.Sin(MathF.PI * (1f - (reloadLeft / reloadFor))) : 0f;
        // a swing goes from the right shoulder down across, fast at first
        float sweep = swingLeft > 0f ? MathF.Sin(MathF.PI * (1f - (swingLeft / SwingSeconds))) : 0f;

        model.LocalPosition = rest + new Vector3(-0.12f * sweep, (-0.12f * dip) + (0.01f * recoil), -RecoilBack * recoil);
        model.LocalRotation = Rotation.Euler((-RecoilPitch * recoil) + (25f * dip) + (50f * sweep), -35f * sweep, (-30f * dip) + (20f * sweep));
    }
}
