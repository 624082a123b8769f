/*
 * Checks that the callback form of a matchmaker call holds its result back until the next world
 * tick and then delivers it on the ticking thread, for a success and a refusal alike.
 */
using System.Net;
using Ashfields.Engine.Core;
using Ashfields.Net.Matchmaking;

namespace Ashfields.Net.Tests.Matchmaking;

public class MatchmakerCallbacksTests
{
    [Theory]
    [InlineData(HttpStatusCode.OK, """{"matches":[],"page":0,"size":50,"total":0}""", true)]
    [InlineData(HttpStatusCode.ServiceUnavailable, """{"error":"busy"}""", false)]
    public async Task The_answer_reaches_its_callback_on_the_worlds_thread_at_the_next_frame(HttpStatusCode status, string json, bool success)
    {
        var world = new World();
        world.MakeCurrent();
        var callbacks = new MatchmakerCallbacks(new StubMatchmaker(status, json).Client(), world);
        MatchmakerResult<MatchList>? seen = null;
        int seenOnThread = -1;

        await callbacks.ListMatches(0, 50, "", true, result =>
        {
            seen = result;
            seenOnThread = Environment.CurrentManagedThreadId;
        });
        // ListMatches has been awaited, so the answer is already in, yet the callback must not
        // have run: a callback invoked straight from the HTTP continuation would fail here.
        Assert.Null(seen);

        world.Tick(1.0 / 60);

        Assert.NotNull(seen);
        Assert.Equal(success, seen.Success);
        Assert.Equal(Environment.CurrentManagedThreadId, seenOnThread);
    }
}
