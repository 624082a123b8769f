using Ashfields.Game.Combat;

namespace Ashfields.Game.Tools;

/// <summary>The throwing tool (a grenade): the first trigger throws hard, the second lobs it softly; the host throws it no harder than the tool can.</summary>
public sealed class FPSItemThrow : HandTool
{
    public float Force1 = ThrowForces.Hard;
    public float Force2 = ThrowForces.Soft;

    /// <summary>0 for the first trigger, 1 for the second.</summary>
    public int throwType;

    public override void Trigger()
    {
        throwType = 0;
        Press(OnFire1);
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        throwType = 1;
        Press(OnFire2);
        OnFire2 = true;
    }

    protected override bool OnAction()
    {
        if (Owner?.GetComponent<CharacterPlacing>() is not { } placing)
        {
            return false;
        }
        var (origin, direction) = Aim();
        var rotation = Engine.Mathematics.Rotation.LookRotation(direction);
        placing.RequestThrowObject(origin, rotation, ItemID, direction * (throwType == 0 ? Force1 : Force2));
        return true;
    }
}
