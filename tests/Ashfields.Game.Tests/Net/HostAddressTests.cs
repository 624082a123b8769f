/*
 * Checks how HostAddress.TryParse splits text into a host and an optional port, and which reason
 * it gives when it refuses.
 */
using Ashfields.Game.Core;

namespace Ashfields.Game.Tests.Net;

public class HostAddressTests
{
    /// <summary>
    /// Without brackets "::1" is all host and its port is null; brackets set a port apart, so
    /// "[fe80::1]:65535" gives "fe80::1" and 65535. Spaces around the text are dropped.
    /// </summary>
    [Theory]
    [InlineData("localhost", "localhost", null)]
    [InlineData(" 192.168.1.20:7777 ", "192.168.1.20", 7777)]
    [InlineData("game-host.example:1", "game-host.example", 1)]
    [InlineData("::1", "::1", null)]
    [InlineData("[::1]", "::1", null)]
    [InlineData("[fe80::1]:65535", "fe80::1", 65535)]
    public void A_host_and_its_port_are_read(string text, string host, int? port)
    {
        Assert.True(HostAddress.TryParse(text, out var address, out var error), error);
        Assert.Equal(new HostAddress(host, port), address);
        // what is shown again reads back the same
        Assert.True(HostAddress.TryParse(address.ToString(), out var again, out _));
        Assert.Equal(address, again);
    }

    /// <summary>
    /// A port is plain digits from 1 to 65535, so 0, 99999, an empty one and "+80" are refused, and
    /// the reason quotes the offending part.
    /// </summary>
    [Theory]
    [InlineData("", "no address")]
    [InlineData("127.0.0.1:99999", "the port '99999'")]
    [InlineData("127.0.0.1:0", "the port '0'")]
    [InlineData("127.0.0.1:", "the port ''")]
    [InlineData("host:+80", "the port '+80'")]
    [InlineData(":7777", "names no host")]
    [InlineData("[::1", "opens a bracket")]
    [InlineData("[::1]7777", "where ':PORT' belongs")]
    [InlineData("[example.com]:80", "not an IPv6 address")]
    [InlineData("1:2:3", "not an address")]
    [InlineData("a b", "'a b' is not a host name")]
    [InlineData("-lead.example", "is not a host name")]
    [InlineData("x/../y:80", "is not a host name")]
    public void A_bad_address_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(HostAddress.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
    }
}
