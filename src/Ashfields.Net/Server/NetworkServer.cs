using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>The server operations of the current world's <see cref="NetworkManager"/>, for game code.</summary>
public static class NetworkServer
{
    static NetworkManager? Manager
    {
        get
        {
            var manager = World.Current?.GetService<NetworkManager>();
            if (manager.IsAlive())
            {
                return manager;
            }
            Log.WarningOnce("net-no-manager", "No NetworkManager in this world");
            return null;
        }
    }

    public static bool IsActive => World.Current?.GetService<NetworkManager>() is { IsServer: true };

    public static IReadOnlyCollection<NetworkConnection> Connections => Manager?.Connections ?? [];

    /// <summary>Sends a live object to every ready client, and to those that become ready later.</summary>
    public static NetworkIdentity? Spawn(GameObject go, NetworkConnection? owner = null) => Manager?.Spawn(go, owner);

    /// <summary>Destroys a spawned object on the server and on every client.</summary>
    public static void Destroy(GameObject go) => Manager?.DestroyNetworked(go);

    public static bool AddPlayerForConnection(NetworkConnection conn, GameObject player) => Manager?.AddPlayerForConnection(conn, player) ?? false;

    public static bool ReplacePlayerForConnection(NetworkConnection conn, GameObject player) => Manager?.ReplacePlayerForConnection(conn, player) ?? false;
}
