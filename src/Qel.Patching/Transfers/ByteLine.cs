using System.Globalization;

namespace Qel.Patching;


/// <summary>
/// The patcher's byte line under the progress bar: bytes done of total, the download rate and the time left,
/// e.g. "124.5 MB of 1.20 GB · 8.4 MB/s · 2 min left". Fed every frame with real seconds, it gives a new
/// text a few times a second.
/// </summary>
public sealed class ByteLine
{
    /// <summary>Least real time between two texts, in seconds.</summary>
    public const double IntervalSeconds = 0.25;

    /// <summary>Span of samples the rate is measured over, in seconds: long enough not to jitter, short enough to follow.</summary>
    public const double WindowSeconds = 3;

    private const string Separator = " \u00B7 ";

    // Samples are kept at this spacing at most, so a host that runs thousands of frames a second keeps a short queue.
    private const double SampleSpacingSeconds = 0.1;

    private static readonly string[] Units = ["B", "kB", "MB", "GB"];

    private readonly Queue<(double Time, long Fetched)> mSamples = new();
    private double mLastSampleTime;
    private long mLastFetched;
    private double mLastTextTime;
    private string? mLastText;
    private bool mShownComplete;

    /// <summary>
    /// The line for <paramref name="done"/> of <paramref name="total"/> bytes; the rate and time left only
    /// when the rate is known (above zero), the time left only while bytes remain.
    /// </summary>
    public static string Format(long done, long total, double bytesPerSecond, double? secondsLeft)
    {
        // A display line must never stop the boot: odd counts show as zero rather than throw.
        var text = Size(Math.Max(0, done)) + " of " + Size(Math.Max(0, total));
        if (!(bytesPerSecond > 0) || double.IsInfinity(bytesPerSecond))
        {
            return text;
        }

        text += Separator + Size(bytesPerSecond, rate: true) + "/s";
        if (done < total && secondsLeft is { } left && left >= 0 && double.IsFinite(left))
        {
            text += Separator + TimeLeft(left);
        }

        return text;
    }

    /// <summary>
    /// Takes the counts at real time <paramref name="nowSeconds"/> and gives the line's new text, or null
    /// when the last one is less than <see cref="IntervalSeconds"/> old or unchanged. The first call and the
    /// one where <paramref name="done"/> reaches <paramref name="total"/> always give a text.
    /// </summary>
    public string? Update(double nowSeconds, long done, long total) => Update(nowSeconds, done, total, done);

    /// <summary>
    /// As <see cref="Update(double, long, long)"/>, with the rate measured on <paramref name="fetched"/>, the
    /// bytes received this run: bytes already on disk from an earlier start count in <paramref name="done"/>
    /// but were never transferred, and would make the rate soar.
    /// </summary>
    public string? Update(double nowSeconds, long done, long total, long fetched)
    {
        var first = mLastText is null;
        if (first || fetched < mLastFetched)
        {
            // A count that goes back (a transfer started over) would give a negative rate: measure afresh.
            mSamples.Clear();
        }

        mLastFetched = fetched;
        if (mSamples.Count == 0 || nowSeconds - mLastSampleTime >= SampleSpacingSeconds)
        {
            mSamples.Enqueue((nowSeconds, fetched));
            mLastSampleTime = nowSeconds;
        }

        while (mSamples.Count > 1 && mSamples.Peek().Time < nowSeconds - WindowSeconds)
        {
            mSamples.Dequeue();
        }

        var complete = done >= total;
        var completing = complete && !mShownComplete;
        if (!first && !completing && nowSeconds - mLastTextTime < IntervalSeconds)
        {
            return null;
        }

        var (oldestTime, oldestFetched) = mSamples.Peek();
        var span = nowSeconds - oldestTime;
        var rate = span > 0 ? (fetched - oldestFetched) / span : 0;
        var text = Format(done, total, rate, rate > 0 ? (total - done) / rate : null);
        mShownComplete = complete;
        if (text == mLastText)
        {
            return null;
        }

        mLastText = text;
        mLastTextTime = nowSeconds;
        return text;
    }

    // Decimal units; two decimals under ten and one above keep three or four digits ("1.20 GB", "124.5 MB");
    // whole bytes have none. Rates keep one decimal throughout so they do not flicker. The publish tool shows its
    // sizes with this too, so a studio reads the same figures the player does.
    public static string Size(double bytes, bool rate = false)
    {
        var value = bytes;
        var unit = 0;
        while (unit < Units.Length - 1 && Math.Round(value, unit == 0 ? 0 : 1, MidpointRounding.AwayFromZero) >= 1000)
        {
            value /= 1000;
            unit++;
        }

        if (unit == 0)
        {
            return Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + " B";
        }

        var format = !rate && Math.Round(value, 2, MidpointRounding.AwayFromZero) < 10 ? "0.00" : "0.0";
        return value.ToString(format, CultureInfo.InvariantCulture) + " " + Units[unit];
    }

    private static string TimeLeft(double seconds)
    {
        // Seconds round up, so the line never says "0 s" while bytes remain; minutes round to the nearest.
        var whole = Math.Max(1, (long)Math.Ceiling(seconds));
        if (whole < 60)
        {
            return whole.ToString(CultureInfo.InvariantCulture) + " s left";
        }

        var minutes = (long)Math.Round(seconds / 60, MidpointRounding.AwayFromZero);
        if (minutes < 60)
        {
            return minutes.ToString(CultureInfo.InvariantCulture) + " min left";
        }

        var hours = (minutes / 60).ToString(CultureInfo.InvariantCulture) + " h";
        return minutes % 60 == 0 ? hours + " left" : hours + " " + (minutes % 60).ToString(CultureInfo.InvariantCulture) + " min left";
    }
}
