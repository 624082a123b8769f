namespace Ashfields.Matchmaker.Tests;

/// <summary>An operator's stop signal ends the standalone service cleanly.</summary>
public class StandaloneSignalTests
{
    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task A_stop_signal_ends_the_service_with_exit_code_0(int signal)
    {
        await using var service = new StandaloneMatchmaker();
        await service.InitializeAsync();
        service.Signal(signal);
        Assert.True(await service.WaitForExit() == 0, service.Output);
    }
}
