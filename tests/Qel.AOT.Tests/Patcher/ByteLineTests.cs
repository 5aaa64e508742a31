/*
 * Checks ByteLine two ways: its static Format as a pure function of counts, rate and time left,
 * and its Update as a stateful meter fed with made-up times. The timing tests replay a frame loop
 * where the time is computed from the loop index, so no clock is read and results repeat exactly.
 * Update answers null when there is nothing new to show, so the loops keep the latest text that
 * was not null and assert on that. The private Rate helper reads the number back out of such a
 * text.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Qel.Patching;

namespace Qel.AOT.Tests.Patcher;

/// <summary>The byte line under the patcher's bar: its format, and its texts over explicit real times.</summary>
public sealed partial class ByteLineTests
{
    /// <summary>
    /// Decimal, to match the units the line prints; it is a long, so products such as 1200 * MB do
    /// not overflow an int.
    /// </summary>
    private const long MB = 1_000_000;

    /// <summary>
    /// The rows sit on rounding edges. 999,960 B would read 1000.0 kB at one decimal, so it moves
    /// up to 1.00 MB; 0.2 s shows as 1 s; 59.2 s rounds up to 60 and so reads 1 min; 90 s gives 2
    /// min while 128 s also gives 2. A rate of 0 or NaN drops the time left along with the rate.
    /// </summary>
    [Theory]
    [InlineData(124_500_000L, 1_200_000_000L, 8_400_000d, 128d, "124.5 MB of 1.20 GB \u00B7 8.4 MB/s \u00B7 2 min left")]
    [InlineData(512L, 2048L, 0d, null, "512 B of 2.05 kB")]
    [InlineData(0L, 0L, 0d, null, "0 B of 0 B")]
    [InlineData(999L, 1000L, 512d, 1d, "999 B of 1.00 kB \u00B7 512 B/s \u00B7 1 s left")]
    [InlineData(999_960L, 9_996_000L, 999.7d, 45d, "1.00 MB of 10.0 MB \u00B7 1.0 kB/s \u00B7 45 s left")]
    [InlineData(52_300L, 87_640_000_000L, 12_340_000d, 0.2d, "52.3 kB of 87.6 GB \u00B7 12.3 MB/s \u00B7 1 s left")]
    [InlineData(1L, 2L, 1d, 59.2d, "1 B of 2 B \u00B7 1 B/s \u00B7 1 min left")]
    [InlineData(1L, 2L, 1d, 90d, "1 B of 2 B \u00B7 1 B/s \u00B7 2 min left")]
    [InlineData(1L, 2L, 1d, 3900d, "1 B of 2 B \u00B7 1 B/s \u00B7 1 h 5 min left")]
    [InlineData(1L, 2L, 1d, 7200d, "1 B of 2 B \u00B7 1 B/s \u00B7 2 h left")]
    [InlineData(1_200_000_000L, 1_200_000_000L, 8_400_000d, 0d, "1.20 GB of 1.20 GB \u00B7 8.4 MB/s")]
    [InlineData(124_500_000L, 1_200_000_000L, 0d, 60d, "124.5 MB of 1.20 GB")]
    [InlineData(124_500_000L, 1_200_000_000L, double.NaN, 60d, "124.5 MB of 1.20 GB")]
    [InlineData(124_500_000L, 1_200_000_000L, 8_400_000d, null, "124.5 MB of 1.20 GB \u00B7 8.4 MB/s")]
    public void Format_gives_decimal_sizes_a_rate_and_the_time_left_only_where_known(long done, long total, double rate, double? left, string text)
    {
        Assert.Equal(text, ByteLine.Format(done, total, rate, left));
    }

    [Fact]
    public void Format_does_not_follow_the_current_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a format bound to the current culture would give
            // "124,5 MB" here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("124.5 MB of 1.20 GB \u00B7 8.4 MB/s", ByteLine.Format(124_500_000, 1_200_000_000, 8_400_000, null));
        }
        finally
        {
            // Restored even when the assertion fails, or later code in the same execution context
            // would format in German.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_first_call_gives_a_text_then_at_most_one_every_quarter_second()
    {
        var line = new ByteLine();
        var shown = new List<double>();
        for (var i = 0; i <= 180; i++)
        {
            // A 60 Hz frame loop, 1 MB a second flowing.
            var now = i / 60.0;
            if (line.Update(now, (long)(now * MB), 100 * MB) is not null)
            {
                shown.Add(now);
            }
        }

        Assert.Equal(0, shown[0]);
        for (var i = 1; i < shown.Count; i++)
        {
            // A text can come only on a frame, so a gap may overrun the interval by one frame of
            // 1/60 s; 1e-9 absorbs floating-point error.
            Assert.InRange(shown[i] - shown[i - 1], ByteLine.IntervalSeconds, ByteLine.IntervalSeconds + (1 / 60.0) + 1e-9);
        }

        // Guards against a line that falls silent, which the gap loop alone would pass. Even at 16
        // frames a gap, texts fall on frames 0, 16 ... 176, which makes 12.
        Assert.True(shown.Count >= 11, $"only {shown.Count} texts in 3 s");
    }

    [Fact]
    public void The_rate_follows_the_last_three_seconds_and_drops_out_when_bytes_stop()
    {
        var line = new ByteLine();
        string? last = null;
        double? rateAt115 = null;
        long fetched = 0;
        for (var i = 1; i <= 20 * 20; i++)
        {
            // 1 MB/s for 10 s, then 4 MB/s for 5 s, then nothing.
            var now = i / 20.0;
            // Whole-number steps: 200 of 50,000 B make 10 MB, then 100 of 200,000 B make 20 MB, so
            // the count stops at exactly 30 MB.
            fetched += now <= 10 ? MB / 20 : now <= 15 ? 4 * MB / 20 : 0;
            if (line.Update(now, fetched, 1000 * MB) is { } text)
            {
                last = text;
            }

            // Comparing doubles with == works here because 10, 11.5 and 13.5 are exact in binary
            // and i / 20.0 yields them exactly.
            if (now == 11.5)
            {
                // A three-second window ending here holds 1.5 s at 1 MB/s and 1.5 s at 4 MB/s: 7.5
                // MB / 3 s = 2.5 MB/s, the middle of the range asserted below.
                rateAt115 = Rate(last!);
            }

            if (now == 13.5)
            {
                Assert.Equal(4.0, Rate(last!));
            }

            if (now == 10)
            {
                Assert.Equal(1.0, Rate(last!));
            }
        }

        // Half-way through the change the window holds both rates.
        Assert.InRange(rateAt115!.Value, 1.5, 3.5);
        Assert.Equal("30.0 MB of 1.00 GB", last);

        // A still count with the rate gone gives nothing new.
        Assert.Null(line.Update(30, 30 * MB, 1000 * MB));
    }

    [Fact]
    public void Reaching_the_total_gives_its_text_at_once_without_a_time_left()
    {
        var line = new ByteLine();
        Assert.NotNull(line.Update(0, 0, 10 * MB));
        Assert.NotNull(line.Update(0.25, 5 * MB, 10 * MB));
        Assert.Null(line.Update(0.3, 6 * MB, 10 * MB));
        // Reaching the total overrides the quarter-second wait: the last text came only 0.1 s
        // earlier. The rate is 10 MB / 0.35 s = 28.6 MB/s.
        Assert.Equal("10.0 MB of 10.0 MB \u00B7 28.6 MB/s", line.Update(0.35, 10 * MB, 10 * MB));
        Assert.Null(line.Update(0.4, 10 * MB, 10 * MB));
    }

    [Fact]
    public void Bytes_found_on_disk_count_as_done_but_not_into_the_rate()
    {
        // 2 MB/s received; at 1 s a transfer resumes a partial file of 300 MB from an earlier start.
        static (long Done, long Fetched) At(double t) => ((long)(2 * MB * t) + (t >= 1 ? 300 * MB : 0), (long)(2 * MB * t));
        var measured = new ByteLine();
        var byDone = new ByteLine();
        string? text = null;
        string? inflated = null;
        for (var i = 0; i <= 3 * 20; i++)
        {
            var now = i / 20.0;
            var (done, fetched) = At(now);
            // The fourth argument is the count the rate is measured on; the call below leaves it
            // out, so there the rate follows the done count.
            text = measured.Update(now, done, 1200 * MB, fetched) ?? text;
            inflated = byDone.Update(now, done, 1200 * MB) ?? inflated;
        }

        // At 3 s, 6 MB received plus 300 MB found make 306 MB; the remaining 894 MB at 2 MB/s take
        // 447 s, or 7 min. Measured on the done count, the rate would be 306 / 3 = 102.
        Assert.Equal("306.0 MB of 1.20 GB \u00B7 2.0 MB/s \u00B7 7 min left", text);

        // Counted on what is done instead, the jump reads as 100 MB a second.
        Assert.Equal(102.0, Rate(inflated!));
    }

    /// <summary>
    /// Reads rates in MB/s only; a text without one makes double.Parse throw, which fails the
    /// calling test.
    /// </summary>
    private static double Rate(string text) =>
        double.Parse(RateText().Match(text).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"([0-9.]+) MB/s")]
    private static partial Regex RateText();
}
