using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Living;
using Ashfields.Game.Net;
using Ashfields.Net;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Net;

/// <summary>A stand-in for the player's character: it only lives and carries the player's identity.</summary>
public class StandInCharacter : DamageManager;

/// <summary>One peer of a game test: its world, its network game manager and its game manager.</summary>
public sealed record GamePeer(World World, GameNetwork Network, GameManager Manager)
{
    /// <summary>Runs code with this world current, as its frame would.</summary>
    public T Do<T>(Func<T> action) => World.Do(action);

    public void Do(Action action) => World.Do(action);

    public List<T> All<T>() where T : class => Do(() => World.FindObjectsOfType<T>());

    public bool Logged(string text) => World.LogCapture.Contains(text);

    /// <summary>Errors caught in this world containing <paramref name="fragment"/> do not fail the test.</summary>
    public void ExpectError(string fragment) => World.ExpectError(fragment);
}

/// <summary>
/// A host and clients of the real network game manager on the kit's in-memory network (or real sockets),
/// each in the "level" scene with its bootstrap and a stand-in character template, stepped frame by frame.
/// </summary>
public sealed class GameNetRig(NetRigTransport transport = NetRigTransport.Memory) : IDisposable
{
    public const string Level = "level";
    readonly List<GamePeer> peers = [];

    /// <summary>The kit's rig underneath: its transport and its worlds.</summary>
    public NetRig Net { get; } = new(transport);

    /// <summary>Whether connectors ask for a character by themselves.</summary>
    public bool AutoSpawn { get; init; } = true;

    /// <summary>Builds more of the level scene in each world, after its bootstrap.</summary>
    public Action<World>? BuildLevel { get; init; }

    /// <summary>Builds the whole level scene in each world, bootstrap included, in place of the plain one.</summary>
    public Action<World>? Scene { get; init; }

    /// <summary>Whether peers spawn a stand-in for the character instead of the game's own template.</summary>
    public bool StandIn { get; init; } = true;

    public GamePeer Host { get; private set; } = null!;

    public GamePeer NewPeer(string label, string userName, string team)
    {
        var world = Net.NewWorld(label);
        using (world.Enter())
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(GameManager.UserNameKey, userName);
            world.SetService<IPreferenceStore>(prefs);
            if (StandIn)
            {
                var character = GameObject.CreateTemplate(PlayerSpawnRequests.CharacterTemplate);
                character.AddComponent<NetworkIdentity>();
                character.AddComponent<StandInCharacter>();
                world.RegisterTemplate(PlayerSpawnRequests.CharacterTemplate, character);
            }
            world.Scenes.Register(Level, Scene ?? (w =>
            {
                new GameObject("DrovaManager").AddComponent<DrovaManager>();
                BuildLevel?.Invoke(w);
            }));
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.UserName = userName;
            manager.Team = team;
            var network = new GameObject("GameNetwork").AddComponent<GameNetwork>();
            network.NetworkPort = 0;
            network.ServerBindAddress = "127.0.0.1";
            network.NetworkAddress = "127.0.0.1";
            network.OnlineScene = Level;
            world.GetTemplate(NetTemplates.PlayerConnector)!.GetComponent<PlayerConnector>()!.AutoSpawn = AutoSpawn;
            var peer = new GamePeer(world, network, manager);
            peers.Add(peer);
            return peer;
        }
    }

    public GamePeer StartHost(string userName = "Ann", string team = "A")
    {
        Host = NewPeer("host", userName, team);
        NetRig.StartHost(Host.Network);
        return Host;
    }

    public GamePeer JoinClient(string userName = "Bob", string team = "B")
    {
        var client = NewPeer($"client {peers.Count}", userName, team);
        client.Network.NetworkPort = Host.Network.ListenPort;
        Net.Join(client.Network);
        return client;
    }

    /// <inheritdoc cref="NetRig.PumpUntil"/>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 3600) => Net.PumpUntil(condition, what, maxFrames);

    /// <inheritdoc cref="NetRig.Settle"/>
    public void Settle(int rounds = 30) => Net.Settle(rounds);

    public void Pump(int frames = 1) => Net.Pump(frames);

    public void Dispose() => Net.Dispose();
}
