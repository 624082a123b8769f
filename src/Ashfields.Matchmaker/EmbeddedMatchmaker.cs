using System.Net;
using Ashfields.Matchmaker.Hosting;
using Ashfields.Matchmaker.Registry;

namespace Ashfields.Matchmaker;

/// <summary>
/// The matchmaking service inside the game's own process, on loopback with a port the system picks. The game
/// uses it when no service address is configured; clients reach it through <see cref="BaseAddress"/> like any
/// other matchmaker.
/// </summary>
public sealed class EmbeddedMatchmaker : IAsyncDisposable
{
    readonly WebApplication app;

    EmbeddedMatchmaker(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Registry = app.Services.GetRequiredService<MatchRegistry>();
    }

    /// <summary>Where the service listens, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The matches themselves, for a host in this process that checks tickets without a round trip.</summary>
    public MatchRegistry Registry { get; }

    /// <summary>Starts the service. Without <paramref name="logs"/> it writes no log at all.</summary>
    public static async Task<EmbeddedMatchmaker> StartAsync(MatchmakerOptions? options = null, ILoggerProvider? logs = null, CancellationToken cancellation = default)
    {
        // an empty builder reads no settings files or environment, so the game's folder cannot change the service
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(EmbeddedMatchmaker).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        // the game owns the process's signals: the service stops when the game disposes it, not on Ctrl+C or SIGTERM
        builder.Services.AddSingleton<IHostLifetime, GameOwnedLifetime>();
        if (logs != null)
        {
            builder.Logging.AddProvider(logs);
        }
        var app = MatchmakerApp.Build(builder, options ?? new MatchmakerOptions(), TimeProvider.System);
        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Urls.First();
        return new EmbeddedMatchmaker(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async Task StopAsync(CancellationToken cancellation = default) => await app.StopAsync(cancellation);

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    /// <summary>A lifetime that listens to no signals.</summary>
    sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
