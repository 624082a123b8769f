using Ashfields.Matchmaker.Registry;

namespace Ashfields.Matchmaker.Hosting;

/// <summary>Sweeps the registry on a timer, so silent hosts are forgotten even when nobody asks for the list.</summary>
internal sealed class ExpirySweeper(MatchRegistry registry, MatchmakerOptions options, TimeProvider time) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.SweepIntervalSeconds), time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                registry.RemoveExpired();
            }
        }
        catch (OperationCanceledException)
        {
            // the service is stopping
        }
    }
}
