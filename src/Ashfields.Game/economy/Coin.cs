using Ashfields.Engine.Core;

namespace Ashfields.Game.Economy;

/// <summary>
/// A coin's value, rolled when it first runs: 0 to 2 for a template value of 0 or less, else 1 to 3. A coin
/// that rolls 0 loses this component but stays where it is (the pick-up pays by its own rule).
/// </summary>
public class Coin : Behaviour
{
    public int ValorDeOuro;

    protected override void Start()
    {
        ValorDeOuro = Roll(ValorDeOuro, Random.Shared.NextDouble());
        if (ValorDeOuro == 0)
        {
            World!.Destroy(this);
        }
    }

    /// <summary>The value for a template value and a uniform draw in [0, 1): rounded half to even.</summary>
    public static int Roll(int templateValue, double unit)
    {
        double low = templateValue <= 0 ? 0 : 1;
        return (int)Math.Round(low + unit * 2, MidpointRounding.ToEven);
    }
}
