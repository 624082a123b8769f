/*
 * Checks identifiers made of three hexadecimal numbers joined by hyphens: seconds since a fixed
 * start, running time in microseconds, and a last number given by the caller. Most cases call
 * UniqueId.Make with fixed inputs; the last goes through PlayerSave.GetUniqueID and the world
 * clock.
 */
using System.Text.RegularExpressions;
using Ashfields.Engine.Core;
using Ashfields.Game.Save;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Save;

public partial class UniqueIdTests
{
    static readonly DateTime noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [GeneratedRegex("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$")]
    private static partial Regex Form();

    /// <summary>
    /// Half a second is 500,000 microseconds, or 7A120. The 7FFFFFFF case is the largest signed
    /// 32-bit value, and the longer times must go past it without turning negative.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(0.5, "7A120")]
    [InlineData(2147.483647, "7FFFFFFF")]
    [InlineData(2200.0, "83215600")] // past the 36th minute: 2,200,000,000 microseconds
    [InlineData(86400.0 * 30, "25B7F3D4000")] // a month of play
    [InlineData(0.0000025, "2")] // 2.5 microseconds: halves round to even
    [InlineData(0.0000035, "4")]
    public void The_running_time_is_counted_in_64_bit_microseconds(double seconds, string hex)
    {
        var id = UniqueId.Make(noon, seconds, 255);
        Assert.Matches(Form(), id);
        Assert.Equal(hex, id.Split('-')[1]);
        Assert.EndsWith("-FF", id, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_number_counts_seconds_from_1970_at_eight_in_the_morning_utc()
    {
        var start = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        Assert.StartsWith("10-", UniqueId.Make(start.AddSeconds(16), 0, 0), StringComparison.Ordinal);
        // A time before the start gives 0, because a minus sign would break the form.
        Assert.StartsWith("0-", UniqueId.Make(start.AddSeconds(-5), 0, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void Identifiers_made_after_36_minutes_of_play_keep_their_form()
    {
        var w = TestKit.NewWorld();
        // Raises the limit on a single step so that one tick can carry the whole 2200 seconds.
        w.Clock.MaximumDeltaTime = 10000f;
        w.Tick(2200);
        var save = new GameObject("save").AddComponent<PlayerSave>();
        var id = save.GetUniqueID();
        Assert.Matches(Form(), id);
        Assert.True(Convert.ToInt64(id.Split('-')[1], 16) >= 2_200_000_000);
    }
}
