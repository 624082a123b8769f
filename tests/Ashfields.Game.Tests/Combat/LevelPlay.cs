using System.Numerics;
using Ashfields.Game.Character;
using Ashfields.Game.Player;
using Ashfields.Game.Tests.Net;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Combat;

/// <summary>Players of the real level on the rig: joining, finding one's own character and its copies, and placing them.</summary>
public static class LevelPlay
{
    /// <summary>Starts <paramref name="client"/> as a client of <paramref name="host"/> and waits for its own character.</summary>
    public static GamePeer Join(GameNetRig rig, GamePeer host, GamePeer client)
    {
        client.Network.NetworkPort = host.Network.ListenPort;
        Assert.True(client.Do(client.Network.StartClient), "the client did not start");
        rig.PumpUntil(() => client.Do(() => client.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter) != null, $"{client.Manager.UserName}'s character");
        return client;
    }

    /// <summary>The character this peer plays.</summary>
    public static CharacterSystem Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()!.PlayingCharacter!);

    /// <summary>This peer's copy of <paramref name="character"/>.</summary>
    public static T CopyOf<T>(GamePeer peer, T character) where T : CharacterSystem => peer.All<T>().First(c => c.NetId == character.NetId);

    /// <summary>This peer's copy of <paramref name="character"/>, or null while it has none.</summary>
    public static T? FindCopy<T>(GamePeer peer, T character) where T : CharacterSystem => peer.All<T>().FirstOrDefault(c => c.NetId == character.NetId);

    public static bool Near(CharacterSystem a, CharacterSystem b, float within = 0.05f) => Vector3.Distance(a.Transform.Position, b.Transform.Position) < within;

    public static float Ground(GamePeer host, Vector3 at) => host.Do(() => host.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(at));

    /// <summary>Puts the host's copy of a character on the ground at (x, z).</summary>
    public static void Place(GamePeer host, CharacterSystem onHost, float x, float z)
    {
        var at = new Vector3(x, 0, z);
        float ground = Ground(host, at);
        host.Do(() => onHost.PlaceAt(at with { Y = ground + 0.2f }));
    }
}
