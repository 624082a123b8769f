using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ashfields.Game.Core;

/// <summary>
/// A host to join, as a player types it: HOST or HOST:PORT, where HOST is a name, an IPv4 address or an IPv6
/// address (in brackets when a port follows, "[::1]:7777"; a bare "::1" has no port).
/// </summary>
public readonly record struct HostAddress(string Host, int? Port)
{
    public const int MaxHostLength = 253;

    public override string ToString() =>
        Port is { } port ? (Host.Contains(':') ? $"[{Host}]:{port}" : $"{Host}:{port}") : Host;

    /// <summary>Reads a typed address; a bad one gets the reason, in words a player understands.</summary>
    public static bool TryParse(string? text, out HostAddress address, out string error)
    {
        address = default;
        var t = (text ?? "").Trim();
        string host;
        string? port = null;
        if (t.Length == 0)
        {
            error = "no address given";
            return false;
        }
        if (t[0] == '[')
        {
            int close = t.IndexOf(']');
            if (close < 0)
            {
                error = $"'{t}' opens a bracket it does not close";
                return false;
            }
            host = t[1..close];
            var rest = t[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    error = $"'{t}' has '{rest}' after the bracket, where ':PORT' belongs";
                    return false;
                }
                port = rest[1..];
            }
            if (!IsIPv6(host))
            {
                error = $"'{host}' in brackets is not an IPv6 address";
                return false;
            }
        }
        else if (t.IndexOf(':') is int colon and >= 0 && colon == t.LastIndexOf(':'))
        {
            host = t[..colon];
            port = t[(colon + 1)..];
        }
        else if (t.Contains(':'))
        {
            // several colons and no brackets: an IPv6 address alone
            host = t;
            if (!IsIPv6(host))
            {
                error = $"'{t}' is not an address (write an IPv6 address with a port as [ADDRESS]:PORT)";
                return false;
            }
        }
        else
        {
            host = t;
        }
        if (!host.Contains(':') && !IsHostName(host))
        {
            error = host.Length == 0 ? $"'{t}' names no host" : $"'{host}' is not a host name or address";
            return false;
        }
        int? number = null;
        if (port != null)
        {
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
            {
                error = $"the port '{port}' is not a number from 1 to 65535";
                return false;
            }
            number = p;
        }
        address = new HostAddress(host, number);
        error = "";
        return true;
    }

    static bool IsIPv6(string s) => IPAddress.TryParse(s, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6;

    /// <summary>Dot-separated labels of letters, digits and inner hyphens (an IPv4 address is one such name).</summary>
    static bool IsHostName(string s)
    {
        if (s.Length is 0 or > MaxHostLength)
        {
            return false;
        }
        foreach (var label in s.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-' || !label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                return false;
            }
        }
        return true;
    }
}
