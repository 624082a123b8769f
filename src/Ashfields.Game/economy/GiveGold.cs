using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;
using Ashfields.Net;

namespace Ashfields.Game.Economy;

/// <summary>
/// Drops one coin where its object stands when it first runs. In a network game the coins are the host's: it
/// spawns the coin for everyone, and a client drops none of its own.
/// </summary>
public class GiveGold : Behaviour
{
    public GameObject? CoinPrefab;

    protected override void Start()
    {
        var network = WorldItemSpawner.ManagerOf(World);
        if (network is { IsClient: true, IsServer: false })
        {
            return;
        }
        var template = CoinPrefab.IsAlive() ? CoinPrefab : World!.GetTemplate(CoinTemplate.Name);
        if (template == null)
        {
            return;
        }
        var coin = World!.Instantiate(template, Transform.Position, Transform.Rotation);
        if (network is { IsServer: true } && coin.GetComponent<NetworkIdentity>() != null)
        {
            network.Spawn(coin);
        }
    }
}
