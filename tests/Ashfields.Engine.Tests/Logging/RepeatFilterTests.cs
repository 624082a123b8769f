/*
 * Checks how RepeatFilter thins out a flood, using a clock the test sets by hand. Admit tells
 * whether a line passes and may add a summary of held-back lines to the shared reports list; Flush
 * adds the summaries still owed. Lines that differ only in their numbers count as one kind.
 */
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Tests.Logging;

public class RepeatFilterTests
{
    /// <summary>
    /// The filter reads this through a lambda, so raising it moves the filter's time on without
    /// waiting.
    /// </summary>
    long now;
    readonly List<LogEntry> reports = [];

    RepeatFilter Filter(int burst = 3, int maxKinds = 512) => new(() => now, burst, windowMilliseconds: 1000, maxKinds);

    static LogEntry Refusal(int n) => new(LogLevel.Warning, $"Refused a packet from 127.0.0.1:{40000 + n}: {n % 7} bytes too long");

    [Fact]
    public void A_flood_of_lines_alike_but_for_their_numbers_passes_a_burst_then_is_counted_in_one_line()
    {
        var filter = Filter();
        int passed = Enumerable.Range(0, 5003).Count(n => filter.Admit(Refusal(n), reports));
        Assert.Equal(3, passed);
        Assert.Empty(reports);

        now += 1000;
        Assert.True(filter.Admit(Refusal(9), reports));

        var report = Assert.Single(reports);
        Assert.Equal(LogLevel.Warning, report.Level);
        // The quoted sample is the first line held back: n = 3 gives port 40003 and 3 % 7 = 3
        // bytes. The count is 5003 - 3.
        Assert.Equal("... and 5,000 more like it: Refused a packet from 127.0.0.1:40003: 3 bytes too long", report.Message);
    }

    [Fact]
    public void Different_lines_each_have_their_own_burst_and_a_quiet_flood_is_reported_at_flush()
    {
        var filter = Filter(burst: 1);
        Assert.True(filter.Admit(new LogEntry(LogLevel.Info, "Scene loaded: menu"), reports));
        Assert.True(filter.Admit(Refusal(1), reports));
        Assert.False(filter.Admit(Refusal(2), reports));
        Assert.True(filter.Admit(new LogEntry(LogLevel.Error, "Store could not save"), reports));

        filter.Flush(reports);

        // The other two kinds had nothing held back, so they get no summary.
        Assert.Equal(["... and 1 more like it: Refused a packet from 127.0.0.1:40002: 2 bytes too long"], reports.Select(r => r.Message));
    }

    [Fact]
    public void Lines_of_ever_new_kinds_past_the_table_share_one_count_instead_of_growing_it()
    {
        var filter = Filter(burst: 2, maxKinds: 4);
        // The two letters give 676 names, so n = 676 to 679 repeat the first four. Those four
        // kinds pass twice each; the other 992 lines share one burst of 2, which leaves 990 held
        // back.
        int passed = Enumerable.Range(0, 1000).Count(n => filter.Admit(new LogEntry(LogLevel.Warning, $"bad name '{(char)('a' + n % 26)}{(char)('a' + n / 26 % 26)}'"), reports));

        // four kinds pass their bursts, every later kind counts in the shared one
        Assert.Equal(4 * 2 + 2, passed);
        filter.Flush(reports);
        Assert.Contains(reports, r => r.Message.StartsWith("... and 990 more like it: ", StringComparison.Ordinal));
    }
}
