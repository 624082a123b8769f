/*
 * Checks that DesktopPlatform.OpenerFor passes a link whole, as one argument, even with '&', ';'
 * or spaces in it; the assertions run on Linux only.
 */
using Ashfields.Desktop.Platform;

namespace Ashfields.Desktop.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=2")]
    [InlineData("https://example.org/x;rm -rf ~")]
    [InlineData("mailto:help@example.org")]
    public void A_link_is_the_openers_single_argument_and_no_shell_runs(string url)
    {
        var start = DesktopPlatform.OpenerFor(url);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            Assert.Equal([url], start.ArgumentList);
            // ProcessStartInfo accepts either this string or ArgumentList, not both.
            Assert.Equal("", start.Arguments);
        }
    }
}
