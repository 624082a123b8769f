using Ashfields.Engine.Core;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>The templates of the multiplayer game's own objects, registered the same way on every peer.</summary>
public static class NetTemplates
{
    public const string NetworkSyncObject = "NetworkSyncObject";
    public const string PlayerConnector = "PlayerConnector";

    /// <summary>
    /// Registers the network gameplay object, the player connector and the player's character (each once per
    /// world, so a template registered earlier stays) and makes them spawnable.
    /// </summary>
    public static void Register(World world, NetworkManager network)
    {
        if (world.GetTemplate(NetworkSyncObject) == null)
        {
            var sync = GameObject.CreateTemplate(NetworkSyncObject);
            // every host makes its own: the players list and the plan start anew with each host
            sync.AddComponent<NetworkIdentity>().CarriesOver = false;
            sync.AddComponent<PlayersManager>();
            sync.AddComponent<Match.ScoreManager>();
            sync.AddComponent<Hud.Chat.ChatLog>();
            sync.AddComponent<NetworkSyncObject>();
            sync.AddComponent<Migration.HostMigrationManager>();
            world.RegisterTemplate(NetworkSyncObject, sync);
        }
        if (world.GetTemplate(PlayerConnector) == null)
        {
            var connector = GameObject.CreateTemplate(PlayerConnector);
            connector.AddComponent<NetworkIdentity>();
            connector.AddComponent<PlayerConnector>();
            world.RegisterTemplate(PlayerConnector, connector);
        }
        if (world.GetTemplate(PlayerTemplate.Name) == null)
        {
            PlayerTemplate.Register(world);
        }
        network.RegisterSpawnable(NetworkSyncObject);
        network.RegisterSpawnable(PlayerConnector);
        network.RegisterSpawnable(PlayerTemplate.Name);
    }
}
