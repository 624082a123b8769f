using System.Diagnostics;
using Ashfields.Engine.Core;
using Ashfields.Net;

namespace Ashfields.Testing;

/// <summary>How the worlds of a network rig reach each other.</summary>
public enum NetRigTransport
{
    /// <summary>The in-memory network: delivery follows the order worlds are stepped; the default for game behaviour.</summary>
    Memory,

    /// <summary>Real loopback sockets: for the transport itself, time-outs and discovery.</summary>
    Sockets,
}

/// <summary>
/// The worlds of one network test (a host, servers, clients), stepped in turn a frame at a time with an
/// injected clock. Every world gets the rig's transport as its <see cref="INetTransport"/> service, so any
/// network manager in it (the game's own, made by its boot code, included) speaks through it. An error a
/// world's guards catch fails the test at the end of that round, unless the test expects it.
/// </summary>
public sealed class NetRig(NetRigTransport transport = NetRigTransport.Memory) : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>How long a wait on other threads may take before the test gives up: generous, for a busy machine.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    readonly List<World> worlds = [];

    public NetRigTransport TransportKind { get; } = transport;

    /// <summary>The in-memory network the worlds share; null on sockets.</summary>
    public MemoryNetwork? Memory { get; } = transport == NetRigTransport.Memory ? new MemoryNetwork() : null;

    public IReadOnlyList<World> Worlds => worlds;

    /// <summary>A new world on the rig's transport; it is stepped with the others from now on.</summary>
    public World NewWorld(string label)
    {
        var world = new World { Label = label };
        if (Memory != null)
        {
            world.SetService<INetTransport>(Memory);
        }
        CaughtErrors.Of(world);
        worlds.Add(world);
        return world;
    }

    /// <summary>Starts <paramref name="manager"/> as a host (a server with its own client).</summary>
    public static void StartHost(NetworkManager manager) => Start(manager, manager.StartHost, "host");

    /// <summary>Starts <paramref name="manager"/> as a client towards its address and port.</summary>
    public static void StartClient(NetworkManager manager) => Start(manager, manager.StartClient, "client");

    static void Start(NetworkManager manager, Func<bool> start, string role)
    {
        var world = manager.World!;
        Assert.True(world.Do(start), $"the {role} did not start\n{LogTail.Describe(world)}");
    }

    /// <summary>
    /// The machine of <paramref name="server"/>'s world is gone without a word (in memory only): its peers hear
    /// "timed out", and the world is no longer stepped.
    /// </summary>
    public void Vanish(NetworkManager server)
    {
        Assert.NotNull(Memory);
        var world = server.World!;
        Memory.Vanish(server.ListenPort);
        Remove(world);
    }

    /// <summary>The world ends (its process quits) and is no longer stepped.</summary>
    public void Remove(World world)
    {
        worlds.Remove(world);
        world.Dispose();
    }

    /// <summary>Starts <paramref name="client"/> and steps until it is in the server's scene with every object.</summary>
    public void Join(NetworkManager client)
    {
        StartClient(client);
        PumpUntil(() => client.IsClientReady, "the client to join");
    }

    /// <summary>
    /// Steps every world until <paramref name="condition"/> holds. In memory the outcome is fixed by the
    /// frames alone, so it gives up after <paramref name="maxFrames"/>; on sockets it waits as
    /// <see cref="WaitFor"/> does.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 3600)
    {
        if (Memory == null)
        {
            WaitFor(condition, what);
            return;
        }
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }
            Pump(1);
        }
        if (!condition())
        {
            Assert.Fail($"Gave up waiting for {what} after {maxFrames} frames\n{DescribeLogs()}");
        }
    }

    /// <summary>
    /// Steps every world until <paramref name="condition"/> holds on what another thread delivers (socket
    /// packets, an HTTP answer, a task), letting that thread run between rounds; gives up only at
    /// <see cref="Deadline"/> of wall time, so a busy machine slows the test down instead of failing it.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline)
            {
                Assert.Fail($"Gave up waiting for {what} after {Deadline.TotalSeconds} s\n{DescribeLogs()}");
            }
            Pump(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps every world <paramref name="frames"/> frames, each world in the order it joined the rig.</summary>
    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var world in worlds)
            {
                if (!world.IsDisposed)
                {
                    world.Tick(FrameTime);
                }
            }
            CheckErrors();
        }
    }

    /// <summary>
    /// A number of rounds for what a test expects to settle or not to happen. In memory every message
    /// has arrived and been answered within a few rounds; on sockets the rounds pause for the packets.
    /// </summary>
    public void Settle(int rounds = 30)
    {
        for (int i = 0; i < rounds; i++)
        {
            Pump(1);
            if (Memory == null)
            {
                Thread.Sleep(1);
            }
        }
    }

    public void CheckErrors()
    {
        foreach (var world in worlds)
        {
            CaughtErrors.Of(world).Check();
        }
    }

    /// <summary>The last log lines of every world, to explain a failure.</summary>
    public string DescribeLogs() => LogTail.Describe(worlds);

    public void Dispose()
    {
        try
        {
            CheckErrors();
        }
        finally
        {
            foreach (var world in worlds)
            {
                world.Dispose();
            }
        }
    }
}
