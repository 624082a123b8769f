using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Hud.InGame;

/// <summary>A cool-down picture: its fill grows at a fixed rate, so an empty picture is full after <see cref="waitTime"/> seconds.</summary>
public sealed class FillImage : Behaviour
{
    public Image? cooldown;
    public bool coolingDown;
    public float waitTime = 9f;

    protected override void Update()
    {
        if (cooldown.IsAlive() && waitTime > 0)
        {
            cooldown.FillAmount += Engine.Timing.Time.Delta / waitTime;
        }
    }
}
