/*
 * Fuzzes a UDP host for a set time and reports how it fared. RunAsync starts a host when no target
 * is given, records a real client's datagrams through a Relay, and hands them to Flood as seeds.
 * Flood sends loose datagrams and calls AbuseSessions once a round for bad packets inside real
 * sessions. Its report is partial: RunAsync fills in the host's fate after probing with a new
 * client and stopping its own host. Flood and AbuseSessions draw from one Random, so adding or
 * moving a draw changes what a given seed sends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ashfields.Fuzz;

/// <summary>What a run sent and what became of the host.</summary>
public sealed record FuzzReport(
    int Seed, double Seconds, long RandomPackets, long MutatedPackets, long ReplayedPackets, long GamePackets, long Bytes,
    int SessionsCut, bool StillRunning, bool Answered, int? ExitCode, long? LogBytes, int? DroppedLineReports)
{
    /// <summary>The host survived: still running (or stopped cleanly when we started it) and a new client got in.</summary>
    public bool Survived => StillRunning && Answered && ExitCode is null or 0;

    /// <summary>
    /// Random, mutated and replayed packets are counted before the send, so one the socket refused
    /// is in this sum but not in Bytes.
    /// </summary>
    public long Packets => RandomPackets + MutatedPackets + ReplayedPackets + GamePackets;

    public string Summary
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            var lines = new List<string>
            {
                string.Create(c, $"seed {Seed}: sent {Packets:N0} packets ({Bytes:N0} bytes) in {Seconds:0.0} s"),
                string.Create(c, $"  {RandomPackets:N0} random, {MutatedPackets:N0} mutated from real traffic, {ReplayedPackets:N0} replayed from other ports, {GamePackets:N0} bad game packets inside sessions ({SessionsCut:N0} sessions cut by the host)"),
                $"  host still running: {(StillRunning ? "yes" : "NO")}; a new client got in afterwards: {(Answered ? "yes" : "NO")}",
            };
            // ExitCode is null for a host this program did not start and for one that outlasted
            // the wait in Stop; the line is then left out.
            if (ExitCode is { } code)
            {
                lines.Add(string.Create(c, $"  stopped with SIGTERM: exit code {code}; log {LogBytes:N0} bytes, {DroppedLineReports:N0} lines saying how many alike lines were dropped"));
            }
            lines.Add(Survived ? "host survived" : "HOST DID NOT SURVIVE");
            return string.Join('\n', lines);
        }
    }
}

/// <summary>
/// Sends random and mutated datagrams at a host from many source ports, and bad game packets through real
/// sessions, for a set time; then checks that a new client still gets in.
/// </summary>
public static class Fuzzer
{
    // a player tries for a while: slots taken by replayed connect requests are let go after the transport's time-out
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Works in a fixed order: record, flood, probe, stop, read the log. The seeds must exist
    /// before the flood, and the probe needs the host still up after it.
    /// </summary>
    public static async Task<FuzzReport> RunAsync(FuzzOptions options, TextWriter progress, CancellationToken cancellation)
    {
        // Stays null when a target was given, and the steps that need a process or its log are
        // then skipped.
        HostProcess? started = null;
        var target = options.Target;
        if (target == null)
        {
            started = await HostProcess.Start(TimeSpan.FromSeconds(90));
            target = new IPEndPoint(IPAddress.Loopback, started.Port);
            progress.WriteLine($"started a host on port {started.Port} (profile {started.Profile})");
        }
        // From here on a failure or a cancellation still passes through the finally, which kills
        // the started host.
        try
        {
            var random = new Random(options.Seed);
            var seeds = await RecordSeeds(target, cancellation);
            progress.WriteLine($"recorded {seeds.Count} datagrams of a real session to mutate");
            var counts = await Flood(options, target, seeds, random, progress, cancellation);
            // Read before Stop ends the process. A given target has no process to watch, so it
            // counts as running and the probe alone judges it.
            bool running = started?.Running ?? true;
            var refusals = new List<string>();
            var probing = Stopwatch.StartNew();
            // The && spares the 30 second probe when the host has already exited.
            bool answered = running && await ProbeClient.HostAnswers(target, ProbeTimeout, refusals, cancellation);
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a new client {(answered ? "got in" : "did not get in")} after {probing.Elapsed.TotalSeconds:0.0} s and {refusals.Count} refusals{(refusals.Count > 0 ? $" (last: {refusals[^1]})" : "")}"));
            int? exit = null;
            long? logBytes = null;
            int? reports = null;
            if (started != null)
            {
                // Stopping comes before the log is read, so a host that exits in time has written
                // its last lines when they are counted.
                exit = await started.Stop(TimeSpan.FromSeconds(30));
                if (File.Exists(started.LogPath))
                {
                    logBytes = new FileInfo(started.LogPath).Length;
                    reports = File.ReadLines(started.LogPath).Count(l => l.Contains("more like it", StringComparison.Ordinal));
                }
            }
            return counts with { StillRunning = running, Answered = answered, ExitCode = exit, LogBytes = logBytes, DroppedLineReports = reports };
        }
        finally
        {
            started?.Dispose();
        }
    }

    /// <summary>A real client's session through a relay: what it sent is the stuff of mutation.</summary>
    static async Task<List<byte[]>> RecordSeeds(IPEndPoint target, CancellationToken cancellation)
    {
        using var relay = new Relay(target);
        using var client = new ProbeClient();
        client.Connect(relay.Address);
        var clock = Stopwatch.StartNew();
        // Three seconds with a 20 ms pause each round gives at most about 150 rounds; a disconnect
        // ends the recording early.
        while (clock.Elapsed < TimeSpan.FromSeconds(3) && client.Disconnected == null)
        {
            // The transport raises its events inside this call, so Greeted and Disconnected change
            // here and nowhere else in the loop.
            client.Poll();
            if (client.Greeted)
            {
                // One whole game message: the length 3 as two bytes, low byte first, then a body
                // of id 12 and two zero bytes. It puts game data among the recorded datagrams.
                client.Send([3, 0, 12, 0, 0]);
            }
            await Task.Delay(20, cancellation);
        }
        // Copies the queue, since the relay is still running and may add to it.
        var seeds = relay.FromClient.ToList();
        // without a session, the connect request alone is a seed
        return seeds.Count > 0 ? seeds : [ProbeClient.ConnectRequest()];
    }

    /// <summary>
    /// Each round sends 200 loose datagrams, takes one step with the sessions, reports if due and
    /// pauses. The clock is read between rounds, so a run goes over its time by up to one round.
    /// </summary>
    static async Task<FuzzReport> Flood(FuzzOptions options, IPEndPoint target, List<byte[]> seeds, Random random, TextWriter progress, CancellationToken cancellation)
    {
        var sockets = Enumerable.Range(0, options.Sockets).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        foreach (var s in sockets)
        {
            // Port 0 lets the system pick a free port for each socket, so 64 sockets look to the
            // host like 64 senders.
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // With blocking off, a full send buffer throws at once and the packet is skipped,
            // where a blocking send would hold up the flood.
            s.Blocking = false;
        }
        var sessions = new List<ProbeClient>();
        long randomPackets = 0, mutated = 0, replayed = 0, game = 0, bytes = 0;
        int cut = 0;
        var clock = Stopwatch.StartNew();
        var nextReport = TimeSpan.FromSeconds(5);
        try
        {
            while (clock.Elapsed.TotalSeconds < options.Seconds)
            {
                for (int burst = 0; burst < 200; burst++)
                {
                    byte[] packet;
                    // Out of ten draws, 0 to 2 give random bytes (30%), 3 to 7 a mutated seed
                    // (50%), and 8 and 9 an unchanged seed (20%).
                    int kind = random.Next(10);
                    if (kind < 3)
                    {
                        packet = Mutator.RandomBytes(random);
                        randomPackets++;
                    }
                    else if (kind < 8)
                    {
                        packet = Mutator.Mutate(random, seeds[random.Next(seeds.Count)]);
                        mutated++;
                    }
                    else
                    {
                        // Sends the recorded array itself. Mutate works on a clone, so the seeds
                        // stay as recorded for the whole run.
                        packet = seeds[random.Next(seeds.Count)];
                        replayed++;
                    }
                    try
                    {
                        sockets[random.Next(sockets.Count)].SendTo(packet, target);
                        // Reached only when SendTo did not throw, so refused packets add no bytes.
                        bytes += packet.Length;
                    }
                    catch (SocketException)
                    {
                        // a full send buffer or a refused port: UDP goes on
                    }
                }
                (game, bytes, cut) = AbuseSessions(sessions, target, random, game, bytes, cut);
                if (clock.Elapsed >= nextReport)
                {
                    progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:0} s: {randomPackets + mutated + replayed + game:N0} packets sent"));
                    // Steps from the planned time and not from now, so a late report does not push
                    // back the ones after it.
                    nextReport += TimeSpan.FromSeconds(5);
                }
                await Task.Delay(1, cancellation);
            }
        }
        finally
        {
            foreach (var s in sockets)
            {
                s.Dispose();
            }
            foreach (var session in sessions)
            {
                session.Dispose();
            }
        }
        // The true, false and nulls at the end only fill places that RunAsync sets with its own
        // findings.
        return new FuzzReport(options.Seed, clock.Elapsed.TotalSeconds, randomPackets, mutated, replayed, game, bytes, cut, true, false, null, null, null);
    }

    /// <summary>Keeps a few real sessions open and sends bad game packets through them; the host should cut them.</summary>
    static (long Game, long Bytes, int Cut) AbuseSessions(List<ProbeClient> sessions, IPEndPoint target, Random random, long game, long bytes, int cut)
    {
        // Runs backwards so that RemoveAt(i) shifts only sessions already visited.
        for (int i = sessions.Count - 1; i >= 0; i--)
        {
            var session = sessions[i];
            // Polling comes first, so the tests below see a disconnect or greeting that has just
            // arrived.
            session.Poll();
            if (session.Disconnected != null)
            {
                cut++;
                session.Dispose();
                sessions.RemoveAt(i);
            }
            else if (session.Greeted)
            {
                var packet = Mutator.GameMessages(random);
                if (session.Send(packet))
                {
                    game++;
                    bytes += packet.Length;
                }
            }
        }
        // Opens at most one session a call, up to four, so a cut one is replaced in the same call.
        // The newcomer sends nothing until a later poll finds it greeted.
        if (sessions.Count < 4)
        {
            var session = new ProbeClient();
            session.Connect(target);
            sessions.Add(session);
        }
        // The counts came in by value, so these are new totals that replace the caller's, not
        // amounts to add.
        return (game, bytes, cut);
    }
}
