using System.Net;

namespace Ashfields.Matchmaker.Api;

/// <summary>
/// Who is calling: the connection's address, unless the connection comes from a proxy the service was told
/// to trust, whose last X-Forwarded-For entry (the one it added itself) names its client. Anyone else's
/// X-Forwarded-For is ignored, so a caller cannot pose as another address.
/// </summary>
internal sealed class CallerAddress
{
    readonly HashSet<IPAddress> proxies = [];

    public CallerAddress(MatchmakerOptions options)
    {
        foreach (var entry in options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            proxies.Add(IPAddress.TryParse(entry, out var ip) ? Plain(ip) : throw new ArgumentException($"Matchmaker option TrustedProxies holds '{entry}', which is not an IP address."));
        }
    }

    public string Of(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip == null)
        {
            return "";
        }
        ip = Plain(ip);
        if (proxies.Contains(ip))
        {
            var forwarded = context.Request.Headers["X-Forwarded-For"].ToString();
            var last = forwarded.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (last != null && IPAddress.TryParse(last, out var client))
            {
                return Plain(client).ToString();
            }
        }
        return ip.ToString();
    }

    static IPAddress Plain(IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;
}
