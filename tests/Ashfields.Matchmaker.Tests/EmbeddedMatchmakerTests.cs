/*
 * Runs the matchmaker inside the test process and drives it with the HTTP client through creating,
 * joining and filling a match, then stops it and checks that the same client reports it as
 * unreachable.
 */
using Ashfields.Net.Matchmaking;

namespace Ashfields.Matchmaker.Tests;

public class EmbeddedMatchmakerTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task The_embedded_service_serves_on_loopback_checks_tickets_in_process_and_stops()
    {
        var logs = new CapturingLogger();
        var service = await EmbeddedMatchmaker.StartAsync(new MatchmakerOptions { PasswordIterations = 1000 }, logs, Ct);
        using var client = new MatchmakerClient(service.BaseAddress);
        try
        {
            Assert.Equal("127.0.0.1", service.BaseAddress.Host);
            var hosted = (await client.CreateMatchAsync(new CreateMatchRequest("Duo", 2, 9000, "pw"), Ct)).Value!;
            var joined = (await client.JoinMatchAsync(hosted.NetworkId, "pw", Ct)).Value!;

            Assert.True(service.Registry.VerifyTicket(hosted.NetworkId, hosted.HostToken, joined.Ticket));
            // The in-process check above spent the ticket, so the same ticket is refused over
            // HTTP: both ways reach one registry.
            Assert.False((await client.VerifyTicketAsync(hosted, joined.Ticket, Ct)).Value);

            // The host reports 2 players in a match of size 2, which makes it full.
            await client.HeartbeatAsync(hosted, 2, Ct);
            var full = await client.JoinMatchAsync(hosted.NetworkId, "pw", Ct);
            Assert.Equal((409, "match is full"), (full.Status, full.Error));
            Assert.Contains($"Match {hosted.NetworkId} 'Duo' created", logs.Lines);
        }
        finally
        {
            await service.StopAsync(Ct);
            await service.DisposeAsync();
        }

        // A stopped service comes back as a failed result with a reason, not as an exception.
        var after = await client.ListMatchesAsync(0, 50, "", true, cancellation: Ct);
        Assert.False(after.Success);
        Assert.StartsWith("cannot reach the matchmaker", after.Error);
    }
}
