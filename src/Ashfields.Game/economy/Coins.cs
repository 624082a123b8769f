using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;

namespace Ashfields.Game.Economy;

/// <summary>The coins of a level: the networked template on every peer, and the spots where the host drops one at the start.</summary>
public static class Coins
{
    public static void Build(World world, IReadOnlyList<Vector3> spots)
    {
        CoinTemplate.Register(world, WorldItemSpawner.ManagerOf(world));
        for (int i = 0; i < spots.Count; i++)
        {
            var spot = new GameObject($"CoinSpot {i}");
            spot.Transform.Position = spots[i];
            spot.AddComponent<GiveGold>();
        }
    }
}
