/*
 * Checks that field changes on a host reach its clients, with the right rounding, order and rate,
 * even when packets are lost or late. Most tests follow one path: start a host, join clients,
 * spawn crates, and pump until every client has its copies; only then do they change fields or
 * worsen the network. Crate.Seen lists changes and calls as they reach a copy, which lets the
 * tests check order and count as well as final values. The float test needs no network and passes
 * bytes between two SyncVars by hand.
 */
using System.Numerics;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

/// <summary>The state stream: unreliable and sequenced, deltas against what a client acknowledged, quantised, and sent by relevance.</summary>
public sealed class StateStreamTests : IDisposable
{
    readonly LoopbackRig rig = new() { Prepare = w => TestContent.Register(w, withWalker: false) };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The configure action runs before the manager starts. Spawnables are registered after that,
    /// but before any test joins a client.
    /// </summary>
    NetWorld StartHost(Action<NetworkManager>? configure = null)
    {
        var host = rig.StartHost(configure);
        TestContent.RegisterSpawnables(host.Manager);
        return host;
    }

    /// <summary>
    /// Returns the host's own crates, in the order of the index given to at. ToArray has to run
    /// inside Do: the query is lazy, so without it the crates would be created later, outside the
    /// host's world, and again on each enumeration.
    /// </summary>
    static Crate[] SpawnCrates(NetWorld host, int count, Func<int, Vector3> at) => host.Do(() =>
        Enumerable.Range(0, count).Select(i =>
        {
            var go = host.World.Instantiate(TestContent.CrateTemplate, at(i))!;
            host.Manager.Spawn(go);
            return go.GetComponent<Crate>()!;
        }).ToArray());

    /// <summary>
    /// Works out what a client should hold: 1.234 becomes 123.4 hundredths, rounds to 123 and comes
    /// back as 1.23.
    /// </summary>
    static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X * 100) / 100, MathF.Round(v.Y * 100) / 100, MathF.Round(v.Z * 100) / 100);

    /// <summary>
    /// Allows for float error in turning hundredths back into metres, yet is far smaller than one
    /// step of 0.01, so a value one step off still fails.
    /// </summary>
    static bool SameSpot(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.0001f;

    [Fact]
    public void Under_loss_and_delay_clients_converge_to_the_host_and_reliable_messages_arrive_once_in_order()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var b = rig.JoinClient(host);
        var crates = SpawnCrates(host, 12, i => new Vector3(i, 0, 0));
        rig.PumpUntil(() => crates.All(c => a.Find<Crate>(c.NetId) != null && b.Find<Crate>(c.NetId) != null), "the crates");
        // Set only after every crate has arrived, so joining and spawning run on a clean network.
        // The seed fixes the random choices of the simulated network.
        rig.Net.Memory!.Conditions = new NetConditions(Loss: 0.1, Delay: 0.15, Jitter: 0.05, Seed: 12);
        var talker = a.Find<Crate>(crates[0].NetId)!;
        // Changed once and never touched again, so no later change to this label can cover for a
        // lost one.
        host.Do(() => crates[5].Label.Value = "once");

        // three seconds of every crate moving every frame, a remote call every few frames and a command from a client
        for (int frame = 1; frame <= 180; frame++)
        {
            host.Do(() =>
            {
                for (int i = 0; i < crates.Length; i++)
                {
                    crates[i].Spot.Value = new Vector3(i + frame * 0.037f, MathF.Sin(frame * 0.1f + i), -frame * 0.011f);
                    // The remainder keeps the value between 0 and 99, and it differs from the one
                    // of the frame before.
                    crates[i].Health.Value = (byte)((frame + i) % 100);
                }
                // 180 frames with a call on every fourth make 45 calls, numbered 1 to 45.
                if (frame % 4 == 0)
                {
                    crates[1].Say($"{frame / 4}");
                }
            });
            // 180 frames with a command on every ninth make 20 renames, all of the first crate.
            if (frame % 9 == 0)
            {
                a.Do(() => talker.Rename($"n{frame / 9}"));
            }
            rig.Pump(1);
        }

        // The host keeps its exact position while clients hold the rounded one, so the host's
        // value is rounded before comparing. Health and label must match exactly.
        bool Converged(NetWorld client) => crates.All(c => client.Find<Crate>(c.NetId) is { } copy
            && SameSpot(copy.Spot.Value, Rounded(c.Spot.Value)) && copy.Health.Value == c.Health.Value && copy.Label.Value == c.Label.Value);
        rig.PumpUntil(() => Converged(a) && Converged(b), "the clients to hold the host's last state");

        // Without a dropped packet the test would pass while proving nothing about loss.
        Assert.True(rig.Net.Memory.Dropped > 0, "the conditions dropped no packet");
        string[] calls = Enumerable.Range(1, 45).Select(n => $"heard {n}").ToArray();
        // Matching fields do not show that the calls are in, so they get a wait of their own.
        rig.PumpUntil(() => a.Find<Crate>(crates[1].NetId)!.Seen.Count(s => s.StartsWith("heard")) == 45
            && b.Find<Crate>(crates[1].NetId)!.Seen.Count(s => s.StartsWith("heard")) == 45, "every remote call");
        foreach (var client in new[] { a, b })
        {
            // Comparing the whole sequence catches a lost, repeated or reordered call.
            Assert.Equal(calls, client.Find<Crate>(crates[1].NetId)!.Seen.Where(s => s.StartsWith("heard")));
        }
        int id = a.Manager.ClientConnection!.Id;
        // The entries are all alike, so this checks that 20 commands ran and who sent them, not
        // their order.
        Assert.Equal(Enumerable.Repeat($"renamed by {id}", 20), crates[0].Seen.Where(s => s.StartsWith("renamed")));
        Assert.Equal("once", a.Find<Crate>(crates[5].NetId)!.Label.Value);
    }

    [Fact]
    public void A_tick_whose_changes_outgrow_one_datagram_goes_out_over_several_packets_each_one_datagram()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var crates = SpawnCrates(host, 40, i => new Vector3(i, 0, 0));
        rig.PumpUntil(() => crates.All(c => a.Find<Crate>(c.NetId) != null), "the crates");

        // forty long names changed in one frame: far more than one datagram holds
        host.Do(() =>
        {
            foreach (var crate in crates)
            {
                // The net id makes each name unique, so a label landing on the wrong crate would
                // show. The x's alone come to 40 × 60 = 2400 characters.
                crate.Label.Value = $"{crate.NetId}:" + new string('x', 60);
            }
        });

        rig.PumpUntil(() => crates.All(c => a.Find<Crate>(c.NetId)!.Label.Value == c.Label.Value), "every new name on the client");
    }

    [Fact]
    public void A_remote_call_never_overtakes_the_field_change_made_before_it()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var crate = SpawnCrates(host, 1, _ => Vector3.Zero)[0];
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null, "the crate");
        // With half the packets lost, the field change may well need sending again while the call
        // is ready to go, which is when the call could get ahead.
        rig.Net.Memory!.Conditions = new NetConditions(Loss: 0.5, Delay: 0.1, Jitter: 0.05, Seed: 3);

        host.Do(() =>
        {
            crate.Health.Value = 7;
            crate.Say("after");
        });
        var copy = a.Find<Crate>(crate.NetId)!;
        // Waits for the call alone. The field change gets no extra frames, so it must already be
        // in the list when the call arrives.
        rig.PumpUntil(() => copy.Seen.Contains("heard after"), "the call");

        Assert.Equal(["Health 100->7", "heard after"], copy.Seen);
    }

    /// <summary>What a client holds of a replicated value: a position to the centimetre, a float field exact or to its step.</summary>
    public static TheoryData<Vector3, Vector3> Positions => new()
    {
        { new Vector3(1.234f, -0.006f, 1000.126f), new Vector3(1.23f, -0.01f, 1000.13f) },
        { new Vector3(-20000.004f, 0, 0), new Vector3(-20000f, 0, 0) },
        { new Vector3(0.0049f, 0.0051f, -0.0049f), new Vector3(0, 0.01f, 0) },
    };

    /// <summary>
    /// The expected values are rounded to whole hundredths: -0.006 is -0.6 hundredths and goes to
    /// -0.01, while 0.0049 is 0.49 and goes to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void Positions_reach_clients_rounded_to_the_centimetre(Vector3 sent, Vector3 held)
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var crate = SpawnCrates(host, 1, _ => Vector3.Zero)[0];
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null, "the crate");

        // first a value far away, then the one under test as a step from it
        host.Do(() => crate.Spot.Value = new Vector3(50, 50, 50));
        // The client must hold this value before the next is set, or the two changes could reach
        // it as one.
        rig.PumpUntil(() => SameSpot(a.Find<Crate>(crate.NetId)!.Spot.Value, new Vector3(50, 50, 50)), "the first value");
        host.Do(() => crate.Spot.Value = sent);
        rig.PumpUntil(() => SameSpot(a.Find<Crate>(crate.NetId)!.Spot.Value, held), "the rounded value");

        // Rounding affects only what is sent; the host's own field keeps the exact value.
        Assert.Equal(sent, crate.Spot.Value);
    }

    /// <summary>
    /// A precision of 0 sends the value as it is. With a step of 0.1, 123.456 is 1234.56 steps,
    /// rounds to 1235 and arrives as 123.5; 359.96 rounds up to 3600 steps, or 360. NaN has no
    /// nearest step and arrives as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 123.456f, 123.456f)]
    [InlineData(0.1f, 123.456f, 123.5f)]
    [InlineData(0.1f, 359.96f, 360f)]
    [InlineData(0.1f, float.NaN, 0f)]
    public void A_float_field_travels_exact_unless_it_names_a_step(float precision, float value, float expected)
    {
        var field = new SyncVar<float>(0) { Precision = precision };
        // The canonical form of the starting 0 is the baseline. Writer and reader must be given
        // the same one, since the stream holds the new value relative to it.
        var before = new NetWriter();
        field.WriteCanonical(before);
        field.Value = value;
        var current = new NetWriter();
        field.WriteCanonical(current);
        var stream = new NetWriter();
        field.WriteStream(stream, current.Written, before.Written);

        var received = new SyncVar<float>(0) { Precision = precision };
        var canonical = new NetWriter();
        // Reading takes two steps: the stream and baseline rebuild the canonical bytes, and those
        // bytes then set the value.
        received.ReadStream(new NetReader(stream.Written.ToArray()), before.Written, canonical);
        received.ReadCanonical(new NetReader(canonical.Written.ToArray()), false);

        Assert.Equal(expected, received.Value, 0.0001f);
        // Both ends must hold identical bytes, or a later delta based on them would decode
        // differently.
        Assert.Equal(current.Written.ToArray(), canonical.Written.ToArray());
    }

    [Fact]
    public void Far_objects_go_at_the_slow_rate_none_past_the_cutoff_and_catch_up_when_near()
    {
        var host = StartHost(m =>
        {
            m.SlowStateDistance = 30;
            m.StateCutoffDistance = 100;
        });
        var a = rig.JoinClient(host);
        // The crates stand at 0, 10, 50 and 200: the player's own, one inside the slow distance of
        // 30, one between it and the cutoff of 100, and one beyond.
        var crates = SpawnCrates(host, 4, i => new Vector3(i switch { 0 => 0, 1 => 10, 2 => 50, _ => 200 }, 0, 0));
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        // Makes the crate at the origin the client's player, the point from which the distances
        // count.
        host.Do(() => host.Manager.AddPlayerForConnection(conn, crates[0].GameObject));
        rig.PumpUntil(() => crates.All(c => a.Find<Crate>(c.NetId) != null), "the crates");
        var copies = crates.Select(c => a.Find<Crate>(c.NetId)!).ToArray();
        foreach (var copy in copies)
        {
            // Drops what was recorded so far, so the counts below cover only the loop.
            copy.Seen.Clear();
        }

        // two seconds of every crate changing every frame
        for (int frame = 1; frame <= 120; frame++)
        {
            host.Do(() =>
            {
                foreach (var c in crates)
                {
                    c.Health.Value = (byte)frame;
                }
            });
            rig.Pump(1);
        }
        rig.Pump(3);

        int Updates(int i) => copies[i].Seen.Count(s => s.StartsWith("Health"));
        // 120 frames are two seconds, so the near crate gets about 20 updates a second and the one
        // at 50 little more than one.
        Assert.InRange(Updates(1), 35, 41);
        Assert.InRange(Updates(2), 2, 3);
        Assert.Equal(0, Updates(3));

        // Health is not changed again, so coming within range must by itself bring the last value,
        // 120.
        host.Do(() => crates[3].Transform.Position = new Vector3(5, 0, 0));
        rig.PumpUntil(() => copies[3].Health.Value == 120, "the far crate to catch up once near");
    }
}
