using Ashfields.Engine.Timing;

namespace Ashfields.Game.Weapons;

/// <summary>A blade in the hands: each press swings once, no faster than the blade; the host decides what it reaches.</summary>
public sealed class FPSBladeEquipment : FPSItemEquipment
{
    float lastSwingAt = float.NegativeInfinity;

    public BladeStats? Stats { get; private set; }

    /// <summary>Swings since it was taken in the hands (the view's feedback counts them).</summary>
    public int Swings { get; private set; }

    protected override void Start()
    {
        base.Start();
        Stats = WeaponTable.Blade(ItemID);
    }

    public override void Trigger()
    {
        if (!OnFire1 && Stats is { } blade && Combat != null && Time.Now >= lastSwingAt + blade.Rate)
        {
            lastSwingAt = Time.Now;
            Swings++;
            Combat.Blow(ItemIndex, Aim().Direction);
            Motion?.Swing();
        }
        base.Trigger();
    }
}
