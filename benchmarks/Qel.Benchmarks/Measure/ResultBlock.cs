using System.Globalization;
using System.Text;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// One measurement's printed result: a title, the conditions, then rows of "side, what, figure" where every
/// game row carries its ratio to the reference row it is set beside.
/// </summary>
internal sealed class ResultBlock(string title)
{
    private readonly List<(string Side, string What, string Figure, string Ratio)> mRows = [];
    private readonly List<string> mNotes = [];

    public void Note(string text) => mNotes.Add(text);

    public void Row(string side, string what, string figure, string ratio = "") => mRows.Add((side, what, figure, ratio));

    /// <summary>A row and its ratio to <paramref name="reference"/>, for a figure where less is better (time, memory, bytes).</summary>
    public void Row(string side, string what, double value, string unit, double reference, string referenceName) =>
        Row(side, what, Format(value, unit), reference > 0 ? $"{Ratio(value / reference)} of {referenceName}" : "");

    public void Print(TextWriter? to = null)
    {
        to ??= Console.Out;
        var sb = new StringBuilder();
        sb.AppendLine();
        sb.AppendLine("== " + title + " ==");
        foreach (var n in mNotes)
        {
            sb.AppendLine("   " + n);
        }

        if (mRows.Count > 0)
        {
            var w1 = mRows.Max(r => r.Side.Length);
            var w2 = mRows.Max(r => r.What.Length);
            var w3 = mRows.Max(r => r.Figure.Length);
            foreach (var (side, what, figure, ratio) in mRows)
            {
                sb.AppendLine($"   {side.PadRight(w1)}  {what.PadRight(w2)}  {figure.PadLeft(w3)}  {ratio}".TrimEnd());
            }
        }

        to.Write(sb.ToString());
        to.Flush();
    }

    public static string Ratio(double r) => r.ToString(r >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture) + "x";

    public static string Format(double value, string unit) => unit switch
    {
        "s" => Seconds(value),
        "B" => Bytes(value),
        _ => value.ToString(value >= 100 ? "F0" : "F1", CultureInfo.InvariantCulture) + " " + unit,
    };

    public static string Seconds(double s) =>
        s < 1 ? (s * 1000).ToString("F1", CultureInfo.InvariantCulture) + " ms" : s.ToString(s >= 100 ? "F0" : "F2", CultureInfo.InvariantCulture) + " s";

    public static string Bytes(double b) => b switch
    {
        >= 1L << 30 => (b / (1L << 30)).ToString("F2", CultureInfo.InvariantCulture) + " GiB",
        >= 1L << 20 => (b / (1L << 20)).ToString("F1", CultureInfo.InvariantCulture) + " MiB",
        >= 1L << 10 => (b / (1L << 10)).ToString("F1", CultureInfo.InvariantCulture) + " KiB",
        _ => b.ToString("F0", CultureInfo.InvariantCulture) + " B",
    };

    /// <summary>The median of the runs, and their spread as "min-max" text.</summary>
    public static (double Median, string Spread) Median(IReadOnlyList<double> runs)
    {
        var sorted = runs.Order().ToArray();
        var mid = sorted.Length / 2;
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return (median, sorted.Length == 1 ? "1 run" : $"{sorted.Length} runs, {Seconds(sorted[0])}-{Seconds(sorted[^1])}");
    }
}
