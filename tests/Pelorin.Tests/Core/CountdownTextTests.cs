/*
 * Checks how a countdown turns total and elapsed milliseconds into label text passed to a setter
 * callback, and the remaining milliseconds it returns. The object keeps state between calls, so
 * the later tests reuse one instance and depend on the order of their Show calls.
 */
namespace Pelorin.Tests.Core;

public sealed class CountdownTextTests
{
    /// <summary>
    /// Partial seconds are dropped: 599,999 ms left reads 09:59. Elapsed time beyond the total
    /// reads as zero, not as a negative time.
    /// </summary>
    [Theory]
    [InlineData(5_400_000L, 0L, "01:30:00")]
    [InlineData(45_000L, 0L, "00:45")]
    [InlineData(650_000L, 0L, "10:50")]
    [InlineData(599_999L + 1000, 1000L, "09:59")]
    [InlineData(36_000_000L + 3_600_001, 3_600_001L, "10:00:00")]
    [InlineData(4_000_000L, 5_000_000L, "00:00:00")]
    public void Formats_the_remaining_time(long total, long elapsed, string expected)
    {
        var countdown = new CountdownText();
        string? label = null;
        countdown.Show(t => label = t, total, elapsed);
        Assert.Equal(expected, label);
    }

    [Fact]
    public void A_countdown_that_started_above_an_hour_keeps_the_hours_format_to_the_end()
    {
        var countdown = new CountdownText();
        string? label = null;
        countdown.Show(t => label = t, 3_700_000, 0);
        countdown.Show(t => label = t, 3_700_000, 3_655_000);
        Assert.Equal("00:00:45", label);
        Assert.Equal(0, countdown.Show(t => label = t, 3_700_000, 3_800_000));
        Assert.Equal("00:00:00", label);
    }

    [Fact]
    public void The_label_changes_only_when_the_time_moved_a_second_or_more()
    {
        // The step is measured from the last shown time: 59,600 is skipped, then 59,000 is a full
        // second below 60,000 and is shown.
        var countdown = new CountdownText();
        var labels = new List<string>();
        countdown.Show(labels.Add, 60_000, 0);
        Assert.Equal(59_600, countdown.Show(labels.Add, 60_000, 400));
        countdown.Show(labels.Add, 60_000, 1000);
        Assert.Equal(new[] { "01:00", "00:59" }, labels);
    }

    [Fact]
    public void A_first_call_below_one_second_leaves_the_old_text()
    {
        var countdown = new CountdownText();
        var labels = new List<string>();
        Assert.Equal(800, countdown.Show(labels.Add, 800, 0));
        Assert.Empty(labels);
    }
}
