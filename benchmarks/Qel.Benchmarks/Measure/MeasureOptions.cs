using System.Globalization;

namespace Qel.Benchmarks.Measure;

/// <summary>The "--name value" options after "measure NAME"; each measurement reads the ones it knows.</summary>
internal sealed class MeasureOptions
{
    private readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);
    private readonly HashSet<string> mRead = new(StringComparer.Ordinal);

    private MeasureOptions()
    {
    }

    /// <summary>Reads "--name value" pairs; a name followed by another name, or last, is a flag.</summary>
    public static MeasureOptions Parse(IReadOnlyList<string> args)
    {
        var o = new MeasureOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                throw new ArgumentException($"'{a}' is not an option (options are --name value)");
            }

            var value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
            o.mValues[a[2..]] = value;
        }

        return o;
    }

    public int Int(string name, int fallback) => Get(name, fallback, s => int.Parse(s, CultureInfo.InvariantCulture));

    public double Double(string name, double fallback) => Get(name, fallback, s => double.Parse(s, CultureInfo.InvariantCulture));

    public string Text(string name, string fallback) => Get(name, fallback, s => s);

    public bool Flag(string name) => Get(name, false, s => bool.Parse(s));

    /// <summary>Refuses the options no measurement read, so a typo does not pass as the default silently.</summary>
    public void RefuseUnread()
    {
        var unread = mValues.Keys.Where(k => !mRead.Contains(k)).ToArray();
        if (unread.Length > 0)
        {
            throw new ArgumentException("unknown option(s) for this measurement: " + string.Join(", ", unread.Select(u => "--" + u)));
        }
    }

    private T Get<T>(string name, T fallback, Func<string, T> parse)
    {
        mRead.Add(name);
        if (!mValues.TryGetValue(name, out var s))
        {
            return fallback;
        }

        try
        {
            return parse(s);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"--{name} {s}: not a valid value");
        }
    }
}
