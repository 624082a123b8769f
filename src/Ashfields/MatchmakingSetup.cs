using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Matchmaker;
using Ashfields.Net.Matchmaking;

namespace Ashfields;

/// <summary>
/// Gives the game its matchmaking client: towards the configured service, or towards one started inside the
/// game on loopback when none is configured (then only this machine sees its matches).
/// </summary>
public sealed class MatchmakingSetup : IDisposable
{
    readonly MatchmakerClient client;
    readonly EmbeddedMatchmaker? embedded;

    MatchmakingSetup(MatchmakerClient client, EmbeddedMatchmaker? embedded)
    {
        this.client = client;
        this.embedded = embedded;
    }

    public static MatchmakingSetup Install(World world, string? address)
    {
        EmbeddedMatchmaker? embedded = null;
        Uri? baseAddress = null;
        if (address != null)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                baseAddress = uri;
            }
            else
            {
                Log.Warning($"The matchmaking address '{address}' is not an http address; using a service on this machine");
            }
        }
        if (baseAddress == null)
        {
            embedded = EmbeddedMatchmaker.StartAsync().GetAwaiter().GetResult();
            baseAddress = embedded.BaseAddress;
        }
        Log.Info($"Matchmaking service at {baseAddress}");
        var client = new MatchmakerClient(baseAddress);
        world.SetService(client);
        return new MatchmakingSetup(client, embedded);
    }

    public void Dispose()
    {
        client.Dispose();
        embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
