using System.Reflection;
using Qel.Runtime;

namespace Qel.Game;

/// <summary>
/// The screen classes the scene loader can attach, by the short names --exit-on-screen takes: every concrete
/// <see cref="ScrBase"/> class of the boot layer and of the loaded assemblies built against it (the game's own and
/// the hot assembly, once it is loaded).
/// </summary>
internal static class ScreenClasses
{
    /// <summary>The names known now, in ordinal order.</summary>
    public static IReadOnlyList<string> Names()
    {
        var boot = typeof(ScrBase).Assembly;
        var bootName = boot.GetName().Name;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asm in RuntimeAssemblies.Loaded)
        {
            if (asm != boot && !asm.GetReferencedAssemblies().Any(r => r.Name == bootName))
            {
                continue;
            }

            foreach (var t in TypesOf(asm))
            {
                if (t is { IsAbstract: false } && t.IsSubclassOf(typeof(ScrBase)))
                {
                    names.Add(t.Name);
                }
            }
        }

        return [.. names];
    }

    /// <summary>
    /// Null when <paramref name="name"/> is a screen class of <paramref name="known"/>; otherwise the text that says
    /// so, with the closest known name when one is close enough to be a slip.
    /// </summary>
    public static string? Problem(string name, IReadOnlyList<string> known)
    {
        if (known.Contains(name, StringComparer.Ordinal))
        {
            return null;
        }

        var text = $"no screen class named '{name}'";
        return Closest(name, known) is { } near ? text + $" (did you mean '{near}'?)" : text;
    }

    /// <summary>
    /// The known name fewest edits away, ignoring letter case (ties: the fewest with case, then ordinal order); none
    /// when even that one needs more edits than a third of the name's letters.
    /// </summary>
    internal static string? Closest(string name, IReadOnlyList<string> known)
    {
        string? best = null;
        (int Folded, int Exact) bestCost = (int.MaxValue, int.MaxValue);
        foreach (var k in known)
        {
            var cost = (Distance(name, k, ignoreCase: true), Distance(name, k, ignoreCase: false));
            if (cost.CompareTo(bestCost) < 0)
            {
                (best, bestCost) = (k, cost);
            }
        }

        return best is not null && bestCost.Folded <= Math.Max(1, name.Length / 3) ? best : null;
    }

    /// <summary>Levenshtein distance: the insertions, deletions and replacements that turn one text into the other.</summary>
    internal static int Distance(string a, string b, bool ignoreCase)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var same = ignoreCase
                    ? char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1])
                    : a[i - 1] == b[j - 1];
                var next = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (same ? 0 : 1));
                diagonal = row[j];
                row[j] = next;
            }
        }

        return row[b.Length];
    }

    // An assembly some of whose types cannot load still names the others.
    private static IEnumerable<Type?> TypesOf(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }
}
