using System.Numerics;
using Ashfields.Game.Character;

namespace Ashfields.Game.Tests.Character;

/// <summary>The host's movement check, driven directly with a stepped host clock.</summary>
public sealed class TransformGateTests
{
    const float Speed = 6f; // the character's top speed: the budget refills at 9 units a second and holds 5.5

    readonly TransformGate gate = new();
    readonly Dictionary<TransformVerdict, int> verdicts = Enum.GetValues<TransformVerdict>().ToDictionary(v => v, _ => 0);

    TransformVerdict Report(Vector3 position, double now)
    {
        var verdict = gate.Accept(position, 0f, now, Speed, out _);
        verdicts[verdict]++;
        return verdict;
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.2, TransformVerdict.Taken)] // a running step
    [InlineData(4f, 0f, 3f, 0.5, TransformVerdict.Taken)] // within the burst
    [InlineData(0f, -14f, 0f, 0.2, TransformVerdict.Taken)] // a fall
    [InlineData(9f, 0f, 0f, 0.2, TransformVerdict.Trailing)] // further than the budget: goes part of the way
    [InlineData(0f, 9f, 0f, 0.2, TransformVerdict.Trailing)] // climbing is paid like walking
    [InlineData(80f, 0f, 0f, 0.2, TransformVerdict.Refused)] // a teleport
    [InlineData(0f, 60f, 0f, 5.0, TransformVerdict.Refused)] // flying off, however long it took
    [InlineData(float.NaN, 0f, 0f, 0.2, TransformVerdict.Refused)]
    [InlineData(0f, float.PositiveInfinity, 0f, 0.2, TransformVerdict.Refused)]
    public void One_report_is_taken_trailed_or_refused_by_what_the_budget_covers(float x, float y, float z, double after, TransformVerdict expected)
    {
        var start = new Vector3(10, 0, 10);
        gate.Reset(start, 100);
        var target = start + new Vector3(x, y, z);
        Assert.Equal(expected, Report(target, 100 + after));
        switch (expected)
        {
            case TransformVerdict.Taken:
                Assert.Equal(target, gate.LastAccepted);
                break;
            case TransformVerdict.Trailing:
                // the character goes straight towards the report, as far as the burst of 5.5 reaches
                Assert.Equal(5.5f, Vector3.Distance(start, gate.LastAccepted), 3);
                Assert.Equal(Vector3.Distance(start, target), Vector3.Distance(start, gate.LastAccepted) + Vector3.Distance(gate.LastAccepted, target), 3);
                break;
            default:
                Assert.Equal(start, gate.LastAccepted);
                break;
        }
    }

    [Fact]
    public void A_hundred_reports_in_one_frame_move_no_further_than_the_burst()
    {
        gate.Reset(Vector3.Zero, 50);
        for (int i = 1; i <= 100; i++)
        {
            Report(new Vector3(1.4f * i, 0, 0), 50.5);
        }
        Assert.True(gate.LastAccepted.X <= 5.5f + 1e-3f, $"moved to {gate.LastAccepted}");
        Assert.Equal(100 - (int)gate.ReportBurst, verdicts[TransformVerdict.Dropped]);
        Assert.True(verdicts[TransformVerdict.Refused] > 0);
    }

    [Fact]
    public void One_metre_a_frame_moves_at_the_budget_s_rate_and_is_soon_refused()
    {
        gate.Reset(Vector3.Zero, 0);
        const double frame = 1.0 / 60;
        for (int i = 1; i <= 180; i++)
        {
            Report(new Vector3(i, 0, 0), i * frame);
        }
        // three seconds at 9 a second plus the burst, nowhere near the 180 reported
        Assert.True(gate.LastAccepted.X <= 9f * 3 + 5.5f + 1e-3f, $"moved to {gate.LastAccepted}");
        Assert.True(verdicts[TransformVerdict.Refused] > 0);
        Assert.True(verdicts[TransformVerdict.Dropped] > 0); // 60 reports a second is over the rate
    }

    /// <summary>
    /// An honest owner running at top speed, zigzagging, reports every 0.2 s of its own time (or once a frame
    /// when its frames are longer); the reports reach the host in order with a delay that varies (a loaded
    /// machine, a busy link), and the host reads them in its frames.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 0.0, 0.0, 1.5, 1)] // delays anywhere up to 1.5 s
    [InlineData(0.2, 0.0, 0.0, 1.5, 2)] // the same on a host at 5 frames a second
    [InlineData(1.0 / 60, 0.0, 0.05, 0.05, 3)] // a steady link
    [InlineData(1.0 / 60, 0.0, -1.0, 3.0, 4)] // stalls of up to 3 s, arriving as one bunch
    [InlineData(0.5, 0.0, -1.0, 3.0, 5)] // stalls on a host at 2 frames a second
    [InlineData(0.2, 0.6, 0.0, 1.5, 6)] // an owner whose own frames last up to 0.6 s
    public void An_honest_owner_whose_reports_come_late_in_bunches_is_never_put_back(double hostFrame, double ownerFrameMax, double minDelay, double maxDelay, int seed)
    {
        var random = new Random(seed);
        var sends = new List<(double Arrives, Vector3 Position)>();
        var position = Vector3.Zero;
        double arrives = 0;
        double sent = 0;
        for (int n = 1; sent < 120; n++) // two minutes of running
        {
            float interval = (float)Math.Max(0.2, random.NextDouble() * ownerFrameMax);
            sent += interval;
            var heading = (n / 25 % 2 == 0 ? 1f : -1f) * 0.8f;
            position += new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading)) * Speed * interval;
            // a negative low end means no delay most of the time and a stall now and then
            double delay = Math.Max(0, minDelay + random.NextDouble() * (maxDelay - minDelay));
            arrives = Math.Max(arrives, sent + delay); // one ordered channel
            sends.Add((arrives, position));
        }
        gate.Reset(Vector3.Zero, 0);
        int next = 0;
        double now = 0;
        float worstLag = 0;
        while (next < sends.Count)
        {
            now += hostFrame;
            for (; next < sends.Count && sends[next].Arrives <= now; next++)
            {
                Assert.NotEqual(TransformVerdict.Refused, Report(sends[next].Position, now));
                worstLag = MathF.Max(worstLag, Vector3.Distance(gate.LastAccepted, sends[next].Position));
            }
        }
        Assert.Equal(0, verdicts[TransformVerdict.Dropped]);
        // standing still afterwards, the host's place catches up with the owner's
        for (int i = 1; i <= 30 && gate.LastAccepted != position; i++)
        {
            Report(position, now + i * 0.2);
        }
        Assert.Equal(position, gate.LastAccepted);
        Assert.True(worstLag < Speed * gate.LagSeconds, $"trailed by {worstLag}");
    }

    [Fact]
    public void Reset_places_the_character_and_fills_the_budget_again()
    {
        gate.Reset(Vector3.Zero, 0);
        Assert.Equal(TransformVerdict.Trailing, Report(new Vector3(20, 0, 0), 0.1)); // the burst spent
        gate.Reset(new Vector3(500, 0, 0), 0.1); // the host placed it elsewhere
        Assert.Equal(TransformVerdict.Taken, Report(new Vector3(505, 0, 0), 0.1));
        Assert.Equal(new Vector3(505, 0, 0), gate.LastAccepted);
    }
}
