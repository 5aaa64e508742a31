using System.Diagnostics;
using System.Reflection;
using Qel.Engine;
using Qel.Patching;

namespace Qel.Benchmarks;

/// <summary>What one in-process patcher boot took, in wall time, from the statuses it logged.</summary>
/// <param name="Download">From "CDN patch list..." to "AOT meta...": the list, the check of the cache and every download.</param>
/// <param name="Check">From "patchId ok" to "AOT meta...": the cache check and the downloads, without the list.</param>
/// <param name="Downloads">How many "DL" statuses the boot showed.</param>
public readonly record struct BootSpans(TimeSpan Download, TimeSpan Check, int Downloads);

/// <summary>
/// Runs the patcher scene in this process on a manual clock, stepping frames as fast as they go, until its
/// status reaches "AOT meta...". Streaming assets without metadata images make the boot stop right after.
/// </summary>
public static class PatcherBootHarness
{
    public static readonly string GameFolder = typeof(PatcherBootHarness).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    private static int sMaxTransfers = ScrPatcher.DefaultMaxTransfers;

    /// <summary>The patcher's limit on transfers at once that the next boot runs with.</summary>
    public static int? MaxTransfers => sMaxTransfers;

    /// <summary>Sets the limit of the next boot; true, as this build has one.</summary>
    public static bool TrySetMaxTransfers(int n)
    {
        sMaxTransfers = n;
        return true;
    }

    /// <summary>A "max-transfers N" note for a result line, or what the build does instead.</summary>
    public static string TransfersNote(int asked) =>
        MaxTransfers is null ? $"max-transfers {asked} asked; none in this build (one file after another)" : $"max-transfers {MaxTransfers}";

    /// <summary>The build's own transfer setting, for a result line.</summary>
    public static string SettingNote =>
        MaxTransfers is { } n ? $"max-transfers {n}" : "no transfer limit in this build: one file after another";

    /// <summary>Streaming assets with only "Patch/patchUrl.txt", pointing at <paramref name="patchUrl"/>.</summary>
    public static string WriteStreamingAssets(string dir, string patchUrl)
    {
        Directory.CreateDirectory(Path.Combine(dir, "Patch"));
        File.WriteAllText(Path.Combine(dir, "Patch", "patchUrl.txt"), patchUrl);
        return dir;
    }

    /// <summary>
    /// Boots the patcher against the URL in <paramref name="streaming"/> with the cache in <paramref name="data"/>,
    /// trusting lists signed by <paramref name="key"/>.
    /// </summary>
    public static BootSpans BootUntilMetadata(string streaming, string data, PatchPublicKey key, TimeSpan? limit = null)
    {
        ScrLoader.screen = null;
        ScrBase.activeInst = null;
        Log.ToConsole = false;
        var wall = Stopwatch.StartNew();
        TimeSpan? listAt = null, idAt = null, metaAt = null;
        string? failure = null;
        var downloads = 0;
        using var sink = Log.AddSink((level, line) =>
        {
            if (line.Contains("status='CDN patch list...'", StringComparison.Ordinal))
            {
                listAt ??= wall.Elapsed;
            }
            else if (line.Contains("status='patchId ok'", StringComparison.Ordinal))
            {
                idAt ??= wall.Elapsed;
            }
            else if (line.Contains("status='AOT meta...'", StringComparison.Ordinal))
            {
                metaAt ??= wall.Elapsed;
            }
            else if (line.Contains("status='DL ", StringComparison.Ordinal))
            {
                downloads++;
            }
            else if (IsFailure(level, line))
            {
                failure ??= line;
            }
        });
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Qel.Ui.Widget).Module.ModuleHandle);
        var clock = new ManualClock();
        var engine = new Qel.Engine.EngineHost(clock, new EngineOptions
        {
            Folders = new AppFolders(data, streaming),
            TypeLookup = ScrLoader.ResolveType,
            Given = [new PatcherOptions { MaxTransfers = sMaxTransfers, SignatureKey = key }],
        });
        engine.Resources.Root = Path.Combine(GameFolder, "builtin");
        engine.LoadScene("scnPatcher");
        var max = limit ?? TimeSpan.FromMinutes(5);
        while (metaAt is null)
        {
            if (failure is not null)
            {
                throw new InvalidOperationException("the boot failed before the metadata step: " + failure);
            }

            if (wall.Elapsed > max)
            {
                throw new TimeoutException($"the boot did not reach the metadata step in {max.TotalSeconds:F0} s");
            }

            clock.Advance(1.0 / 35);
            engine.Step();
        }

        if (listAt is null || idAt is null)
        {
            throw new InvalidOperationException("the boot reached the metadata step without the patch list (CDN unreachable?)");
        }

        return new BootSpans(metaAt.Value - listAt.Value, metaAt.Value - idAt.Value, downloads);
    }

    /// <summary>A line that ends the boot: a failure on the status line, or an integrity fault's status.</summary>
    public static bool IsFailure(LogLevel level, string line)
    {
        if (level == LogLevel.Error && line.Contains("[ScrPatcher] FAIL", StringComparison.Ordinal))
        {
            return true;
        }

        var at = line.IndexOf("status='", StringComparison.Ordinal);
        return at >= 0 && line.AsSpan(at).Contains(" fail", StringComparison.Ordinal);
    }
}
