using Ashfields.Engine.Core;

namespace Ashfields.Game.Economy;

/// <summary>Drops one coin where its object stands when it first runs.</summary>
public class GiveGold : Behaviour
{
    public GameObject? CoinPrefab;

    protected override void Start()
    {
        if (CoinPrefab.IsAlive())
        {
            World!.Instantiate(CoinPrefab, Transform.Position, Transform.Rotation);
        }
    }
}
