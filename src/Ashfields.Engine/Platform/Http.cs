/*
 * Fetches the body of an http or https address and reports bad addresses, time-outs and failed
 * requests as an HttpResult instead of an exception. Get runs GetAsync on a pool thread and posts
 * the callback to the world that was current at the call; GetAsync can be awaited directly and
 * needs no world. Both use one shared client.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Platform;

/// <summary>The answer to a one-shot GET: success with the body, or an error text.</summary>
public sealed record HttpResult(bool Success, int StatusCode, string Text, string? Error);

/// <summary>One-shot HTTP GET with a time-out; the answer comes back on the world's thread.</summary>
public static class Http
{
    /// <summary>
    /// The client's own limit is off because each request brings its own, through the cancellation
    /// token in GetAsync.
    /// </summary>
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Largest body read; a longer answer fails rather than filling memory.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    public static void Get(string url, TimeSpan timeout, Action<HttpResult> onDone)
    {
        // Read before Task.Run, so the answer goes to the caller's world even if another is
        // current by then.
        var world = World.Current ?? throw new InvalidOperationException("No current world.");
        _ = Task.Run(async () =>
        {
            var result = await GetAsync(url, timeout).ConfigureAwait(false);
            world.Post(() => onDone(result));
        });
    }

    public static async Task<HttpResult> GetAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new HttpResult(false, 0, "", $"not an http address: {url}");
        }
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                return new HttpResult(false, (int)response.StatusCode, "", "answer too large");
            }
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (bytes.Length > MaxBodyBytes)
            {
                return new HttpResult(false, (int)response.StatusCode, "", "answer too large");
            }
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            // A 404 still carries its body, with Success false and the reason phrase as Error.
            return new HttpResult(response.IsSuccessStatusCode, (int)response.StatusCode, text, response.IsSuccessStatusCode ? null : response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            // Only the timer cancels this token; the status is 0 even if headers had arrived.
            return new HttpResult(false, 0, "", "timed out");
        }
        catch (HttpRequestException e)
        {
            Log.Warning($"GET {uri.Host} failed: {e.Message}");
            return new HttpResult(false, 0, "", e.Message);
        }
    }
}
