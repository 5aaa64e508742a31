using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Qel.Patching;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// The bundles the reuse measurement updates: seeded random bytes, as a bundle of compressed assets is, and its next
/// version with fresh random bytes in a few places, optionally with bytes inserted at the front.
/// </summary>
internal static class ReuseBundles
{
    public const int Regions = 20;
    public const double ChangedShare = 0.01;

    /// <summary>
    /// <see cref="Regions"/> places that together hold <see cref="ChangedShare"/> of a file of <paramref name="size"/>
    /// bytes: one in each twentieth of the file, at a seeded place inside it, so they are spread and never touch.
    /// </summary>
    public static (long Offset, int Length)[] Changes(long size, int seed)
    {
        var total = (long)(size * ChangedShare);
        var stretch = size / Regions;
        var rng = new Random(seed);
        var changes = new (long, int)[Regions];
        for (var i = 0; i < Regions; i++)
        {
            var length = (int)((total / Regions) + (i < total % Regions ? 1 : 0));
            changes[i] = ((i * stretch) + rng.NextInt64(stretch - length + 1), length);
        }

        return changes;
    }

    /// <summary><paramref name="old"/> copied to <paramref name="path"/>, each of <paramref name="changes"/> overwritten with fresh random bytes.</summary>
    public static void WriteChanged(string old, string path, (long Offset, int Length)[] changes, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(old, path, overwrite: true);
        var rng = new Random(seed);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
        foreach (var (offset, length) in changes)
        {
            var fresh = new byte[length];
            rng.NextBytes(fresh);
            fs.Position = offset;
            fs.Write(fresh);
        }
    }

    /// <summary><paramref name="insertBytes"/> random bytes, then all of <paramref name="from"/>.</summary>
    public static void WriteInserted(string from, string path, int insertBytes, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var front = new byte[insertBytes];
        new Random(seed).NextBytes(front);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        fs.Write(front);
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        source.CopyTo(fs, 1 << 20);
    }

    /// <summary>The SHA-256 of the file at <paramref name="path"/>.</summary>
    public static byte[] Sha256Of(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return SHA256.HashData(fs);
    }
}

/// <summary>What one update through the transfer batch did.</summary>
/// <param name="Reuse">What the batch reported reusing; null when it fetched the whole file.</param>
/// <param name="BodyBytes">Bytes the batch received (bodies only).</param>
/// <param name="Elapsed">From the batch's start to its end.</param>
internal sealed record ReuseOutcome(ChunkReuse? Reuse, long BodyBytes, TimeSpan Elapsed);

/// <summary>
/// One file updated the way the game updates a stale cache file: a <see cref="FileTransferBatch"/> job whose target holds
/// the earlier version and whose index location names the new version's chunk index, at the patcher's settings.
/// </summary>
internal static class ReuseUpdate
{
    /// <summary>
    /// Updates <paramref name="target"/> (inside <paramref name="cacheRoot"/>) to the file at <paramref name="location"/>;
    /// with <paramref name="withIndex"/> the job names its index (location + ".qci"). Throws unless the file ends in place.
    /// </summary>
    public static async Task<ReuseOutcome> RunAsync(string cacheRoot, string target, string location, bool withIndex, long size, byte[] sha256)
    {
        var partial = Path.Combine(Path.GetDirectoryName(target)!, ".partial-" + Path.GetFileName(target));

        // A partial left by an earlier run would be resumed, and the run would fetch less than an update does.
        File.Delete(partial);
        File.Delete(FileJob.TagPathFor(partial));
        var job = new FileJob(location, size, sha256)
        {
            TargetPath = target,
            PartialPath = partial,
            CacheRoot = cacheRoot,
            IndexLocation = withIndex ? location + ChunkIndex.Suffix : null,
        };
        using var batch = new FileTransferBatch([job], new FileTransferOptions { MaxTransfers = ScrPatcher.DefaultMaxTransfers, StallSeconds = ScrPatcher.FileTimeoutSec });
        var wall = Stopwatch.StartNew();
        var events = await batch.RunToEndAsync();
        var elapsed = wall.Elapsed;
        var end = events.LastOrDefault(e => e.Kind != FileTransferEventKind.Started);
        if (end.Kind != FileTransferEventKind.Completed)
        {
            throw new InvalidOperationException($"the update from {location} did not complete: {(events.Count == 0 ? "no events" : $"{end.Kind} {end.Failure} {end.Cause}")}");
        }

        return new ReuseOutcome(end.Reuse, batch.BytesFetched, elapsed);
    }

    /// <summary>Throws unless <paramref name="target"/> is byte for byte the file of <paramref name="sha256"/>.</summary>
    public static void RequireWhole(string target, long size, byte[] sha256)
    {
        if (new FileInfo(target).Length != size || !ReuseBundles.Sha256Of(target).AsSpan().SequenceEqual(sha256))
        {
            throw new InvalidOperationException($"the update left {target} other than the new version");
        }
    }
}

/// <summary>
/// "measure reuse-child": one update in a process of its own, so its peak resident memory is its own; with
/// "--idle" it only starts, for the baseline. Not listed: the reuse measurement starts it.
/// </summary>
internal static class ReuseChild
{
    public const string Name = "reuse-child";

    // The line the parent reads back.
    private const string Prefix = "reuse-child: ";

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var o = MeasureOptions.Parse(args);
            var idle = o.Flag("idle");
            var root = o.Text("cache-root", "");
            var target = o.Text("target", "");
            var location = o.Text("location", "");
            var size = long.Parse(o.Text("size", "0"), CultureInfo.InvariantCulture);
            var sha = Convert.FromHexString(o.Text("sha256", ""));
            o.RefuseUnread();
            if (idle)
            {
                Console.WriteLine(Prefix + "idle");
                return 0;
            }

            var r = await ReuseUpdate.RunAsync(root, target, location, withIndex: true, size, sha);
            Console.WriteLine(Prefix + string.Join(' ', [r.BodyBytes, r.Reuse?.ReusedBytes ?? -1, r.Reuse?.FetchedBytes ?? -1, r.Reuse?.IndexBytes ?? -1, r.Elapsed.Ticks]));
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine(Prefix + "failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>The arguments of a child that updates <paramref name="target"/>, or only starts when <paramref name="idle"/>.</summary>
    public static string[] Args(string cacheRoot, string target, string location, long size, byte[] sha256, bool idle)
    {
        string[] common = [typeof(ReuseChild).Assembly.Location, "measure", Name, "--cache-root", cacheRoot, "--target", target,
            "--location", location, "--size", size.ToString(CultureInfo.InvariantCulture), "--sha256", Convert.ToHexString(sha256)];
        return idle ? [.. common, "--idle"] : common;
    }

    /// <summary>What the child reported on its line, or a failure with its output.</summary>
    public static ReuseOutcome Read(ProcResult r)
    {
        var line = r.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(Prefix, StringComparison.Ordinal));
        if (!r.Ok || line is null || line.Contains("failed", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the update child failed (exit {r.ExitCode}{(r.StoppedBecause is null ? "" : ", " + r.StoppedBecause)}):\n{r.Tail()}");
        }

        if (line == Prefix + "idle")
        {
            return new ReuseOutcome(null, 0, r.Elapsed);
        }

        var f = line[Prefix.Length..].Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new ReuseOutcome(f[1] < 0 ? null : new ChunkReuse(f[1], f[2], f[3]), f[0], TimeSpan.FromTicks(f[4]));
    }
}
