using Ashfields.Engine.Core;
using Ashfields.Game.Host;

namespace Ashfields.Game.Shell.InGame;

/// <summary>Reports a screen state to the host application whenever its object is shown.</summary>
public sealed class ChangeState : Behaviour
{
    public int Num;

    protected override void OnEnable() => Constant.instance?.changeState(Num);
}
