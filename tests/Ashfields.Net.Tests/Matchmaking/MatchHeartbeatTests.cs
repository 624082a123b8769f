/*
 * Checks the component that keeps a hosted match alive at the matchmaker by sending a heartbeat
 * per interval and a delete when its object is destroyed. Fixture builds a world, a stub service
 * and a started heartbeat; tests advance time with World.Tick and then read the requests the stub
 * has recorded. Calls are asynchronous, so PendingCall has to be awaited before their outcome is
 * checked.
 */
using System.Net;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Net.Tests.Matchmaking;

public class MatchHeartbeatTests
{
    /// <summary>
    /// The beat interval is 10 seconds, which the durations in the tests are built around; the
    /// token is expected back as the bearer of each request.
    /// </summary>
    static readonly HostedMatch Hosted = new("m1", "10.0.0.5", 9000, 0, TimeSpan.FromSeconds(10), "host-token");

    sealed class Fixture
    {
        public readonly World World = new();
        public readonly StubMatchmaker Service;
        public readonly MatchHeartbeat Heartbeat;
        /// <summary>
        /// Handed over as a lambda, so a test can change it later and the next beat reports the new
        /// value.
        /// </summary>
        public int Players = 1;

        public Fixture(StubMatchmaker service)
        {
            // Has to come first: the GameObject below is created without naming a world.
            World.MakeCurrent();
            Service = service;
            Heartbeat = new GameObject("host").AddComponent<MatchHeartbeat>();
            Heartbeat.Begin(new MatchmakerCallbacks(service.Client(), World), Hosted, () => Players);
        }

        public IEnumerable<SeenRequest> Beats => Service.Seen.Where(r => r.PathAndQuery.EndsWith("/heartbeat"));

        /// <summary>Runs frames of real time, letting each call's answer land before the next frame.</summary>
        public async Task Run(double seconds, double dt = 0.25)
        {
            // The small margin absorbs rounding in the summed steps. Ten steps of 0.1 add up to
            // just under 1, which would otherwise run an eleventh frame for one second.
            for (double t = 0; t < seconds - 1e-9; t += dt)
            {
                World.Tick(dt);
                await Heartbeat.PendingCall;
            }
        }
    }

    [Fact]
    public async Task Beats_once_per_interval_of_real_time_with_the_player_count_even_when_paused()
    {
        var f = new Fixture(new StubMatchmaker(HttpStatusCode.NoContent));
        // Game time stands still from here, so beats can come only from real time.
        Time.Scale = 0f;

        // 38 frames end at 9.5 s, before the first beat is due. The next two runs end at 10.5 s
        // and 20.5 s, taking in the beats at 10 s and 20 s.
        await f.Run(9.5);
        Assert.Empty(f.Beats);
        f.Players = 3;
        await f.Run(1);
        await f.Run(10);

        Assert.Equal(["""{"players":3}""", """{"players":3}"""], f.Beats.Select(b => b.Body));
        Assert.All(f.Beats, b => Assert.Equal("host-token", b.Bearer));
    }

    [Fact]
    public async Task Sends_no_second_beat_while_the_first_is_unanswered_and_the_overdue_one_as_soon_as_it_is()
    {
        var answer = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var f = new Fixture(new StubMatchmaker((_, _) => answer.Task));

        // 160 frames of 0.25 s make 40 s, four intervals. Run cannot be used here, as it would
        // wait for ever on the unanswered call.
        for (int i = 0; i < 160; i++)
        {
            f.World.Tick(0.25);
        }
        Assert.Single(f.Beats);

        answer.SetResult(new HttpResponseMessage(HttpStatusCode.NoContent));
        await f.Heartbeat.PendingCall;
        // A single frame is enough because the next beat is already overdue; the missed intervals
        // bring one beat, not several.
        await f.Run(0.25);
        Assert.Equal(2, f.Beats.Count());
    }

    [Fact]
    public async Task A_service_that_forgot_the_match_stops_the_beat_with_a_warning()
    {
        var f = new Fixture(new StubMatchmaker(HttpStatusCode.NotFound, """{"error":"no such match"}"""));

        await f.Run(10.5);
        // Three more intervals pass, enough to show that the beat has stopped.
        await f.Run(30);

        Assert.Single(f.Beats);
        Assert.Null(f.Heartbeat.Match);
        Assert.True(f.World.LogCapture.Contains("The matchmaker no longer keeps match m1: no such match"));
    }

    [Fact]
    public async Task An_unreachable_service_is_tried_again_each_interval_and_warned_about_once()
    {
        var f = new Fixture(new StubMatchmaker((_, _) => throw new HttpRequestException("Connection refused")));

        // Beats fall due at 10, 20 and 30 s, giving three attempts but one warning.
        await f.Run(30.5);

        Assert.Equal(3, f.Beats.Count());
        Assert.Equal(1, f.World.LogCapture.Count("Match heartbeat for m1 failed: cannot reach the matchmaker: Connection refused"));
        // Unlike a "no such match" answer, a failed call keeps the match, which is why the
        // attempts go on.
        Assert.Same(Hosted, f.Heartbeat.Match);
    }

    [Fact]
    public async Task Destroying_the_host_object_removes_the_match_from_the_service()
    {
        var f = new Fixture(new StubMatchmaker(HttpStatusCode.NoContent));

        f.World.Destroy(f.Heartbeat.GameObject);
        await f.Heartbeat.PendingCall;

        // Looks at all requests, not just beats: no frame has run, so the delete must be the only
        // one.
        var destroy = Assert.Single(f.Service.Seen);
        Assert.Equal(HttpMethod.Delete, destroy.Method);
        Assert.Equal("/api/matches/m1", destroy.PathAndQuery);
        Assert.Equal("host-token", destroy.Bearer);
    }
}
