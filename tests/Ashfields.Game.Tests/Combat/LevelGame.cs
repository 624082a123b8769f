using System.Numerics;
using Ashfields.Game.Character;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Spawning;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Combat;

/// <summary>
/// The real level on the in-memory network, through a host without a player of its own (or one that plays):
/// the rig, the host, the traffic-log folder and every client joined so far. A test class makes one per
/// test, joins the players it needs (Ann, Bob...) and disposes it with the test.
/// </summary>
public sealed class LevelGame : IDisposable
{
    readonly string logs;
    readonly Action<GamePeer>? prepare;
    readonly List<GamePeer> clients = [];

    /// <param name="name">Names the traffic-log folder, so a failing test's logs can be told apart.</param>
    /// <param name="prepare">Runs on every peer, the host first, before it starts: a seeded dice, a template of the test's own.</param>
    /// <param name="hostPlayer">The user who plays on the host, whose character it waits for; none when empty.</param>
    public LevelGame(string name, Action<GamePeer>? prepare = null, string hostPlayer = "")
    {
        logs = Directory.CreateTempSubdirectory($"ashfields-{name}-").FullName;
        this.prepare = prepare;
        Rig = new GameNetRig { StandIn = false, Scene = AshfieldsLevel.Build };
        try
        {
            Host = Peer("host", hostPlayer);
            if (hostPlayer.Length == 0)
            {
                Assert.True(Host.Do(Host.Network.StartServer), "the host did not start");
            }
            else
            {
                Assert.True(Host.Do(Host.Network.StartHost), "the host did not start");
                Rig.PumpUntil(() => Host.Do(() => Host.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter) != null, $"{hostPlayer}'s character on the host");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public GameNetRig Rig { get; }

    public GamePeer Host { get; } = null!;

    /// <summary>The clients joined through <see cref="Join"/>, in the order they joined.</summary>
    public IReadOnlyList<GamePeer> Clients => clients;

    /// <summary>
    /// A peer of the level prepared as the menu would leave it, not started; <paramref name="first"/> runs
    /// before anything of the level is made (a preference store of the peer's own).
    /// </summary>
    public GamePeer Peer(string label, string userName, Action<GamePeer>? first = null)
    {
        var peer = Rig.NewPeer(label, userName, "");
        first?.Invoke(peer);
        LevelPeers.Prepare(peer, logs);
        prepare?.Invoke(peer);
        return peer;
    }

    /// <summary>A client of user <paramref name="userName"/> that has joined the host and has its own character.</summary>
    public GamePeer Join(string userName) => Join(Peer(userName, userName));

    /// <summary>Joins a peer made by <see cref="Peer"/> (and readied further by the test) and waits for its character.</summary>
    public GamePeer Join(GamePeer client)
    {
        LevelPlay.Join(Rig, Host, client);
        clients.Add(client);
        return client;
    }

    /// <summary>The ground under (at.X, at.Y), a little above it.</summary>
    public Vector3 Ground(Vector2 at) => Host.Do(() =>
    {
        var p = new Vector3(at.X, 0, at.Y);
        return p with { Y = LevelPlay.Ground(Host, p) + 0.1f };
    });

    /// <summary>The host spawns a creature of template <paramref name="kind"/> on the ground; returns once every client sees it.</summary>
    public T Spawn<T>(string kind, Vector2 at) where T : CharacterSystem
    {
        var made = Host.Do(() => SpawnArea.Spawn(Host.World, Host.World.GetTemplate(kind)!, Ground(at)))!;
        var creature = Host.Do(() => made.GetComponent<T>()!);
        Rig.PumpUntil(() => clients.All(c => LevelPlay.FindCopy(c, creature) != null), $"every client to see the {kind}");
        return creature;
    }

    /// <summary>Two killing blows from <paramref name="by"/> in one frame on the host, and one more a few frames later.</summary>
    public void StrikeDead(CharacterSystem victim, int by)
    {
        Host.Do(() =>
        {
            victim.ApplyDamage(255, Vector3.UnitZ, by, 0);
            victim.ApplyDamage(255, Vector3.UnitZ, by, 0);
        });
        Rig.Settle(5);
        Host.Do(() => victim.ApplyDamage(255, Vector3.UnitZ, by, 0));
    }

    public void Dispose()
    {
        Rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }
}
