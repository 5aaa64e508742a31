using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Qel.Benchmarks;

/// <summary>
/// The work of a patcher boot done by tools, for the references a boot is set beside. A first boot: curl fetching
/// the list, the signature and every file, as many at once as the boot transfers, while as many openssl workers
/// take each file's digest as it lands (the boot hashes each file as it arrives). A cached start: one digest of
/// every cached file, spread over as many workers as the boot's check uses cores, by openssl or, without any
/// process start, in this process.
/// <para>
/// curl comes in two shapes. One process with <c>--parallel</c> runs every transfer on its one thread, which is
/// no limit over a player's link but is on the loopback, where it moves about a third of what one process per
/// transfer slot does; there the reference is one process per slot, each down its share over one kept connection.
/// </para>
/// </summary>
public static class BootReference
{
    /// <summary>The boot's transfers at once: its own setting, or one where the build fetches one file after another.</summary>
    public static int BootWidth => PatcherBootHarness.MaxTransfers ?? 1;

    /// <summary>
    /// A bash script for one curl process over the list, the signature and <paramref name="rels"/> under
    /// <paramref name="baseUrl"/>, <paramref name="width"/> transfers at once, into <paramref name="outDir"/>
    /// (emptied first), each file handed to one of <paramref name="width"/> digest workers as soon as curl has it.
    /// The curl configuration goes to <paramref name="configStem"/> + ".txt". <see cref="RequireFetched"/> checks the result.
    /// </summary>
    public static string OneCurlParallel(string baseUrl, IReadOnlyList<string> rels, string outDir, string configStem, int width) =>
        FetchAndDigest(baseUrl, rels, outDir, configStem, width, oneProcess: true);

    /// <summary>
    /// <see cref="OneCurlParallel"/> with <paramref name="width"/> curl processes instead, each fetching every
    /// <paramref name="width"/>-th file one after another over its one connection (configurations
    /// <paramref name="configStem"/> + "-0.txt" and on).
    /// </summary>
    public static string CurlPerSlot(string baseUrl, IReadOnlyList<string> rels, string outDir, string configStem, int width) =>
        FetchAndDigest(baseUrl, rels, outDir, configStem, width, oneProcess: false);

    /// <summary>Throws unless a fetch script left every file in <paramref name="outDir"/>.</summary>
    public static void RequireFetched(string outDir, IReadOnlyList<string> rels)
    {
        var got = Directory.GetFiles(outDir).Length;
        var want = rels.Count + 2;
        if (got != want)
        {
            throw new InvalidOperationException($"curl wrote {got} of {want} files");
        }
    }

    /// <summary>
    /// A bash script for one openssl digest of every file under <paramref name="folder"/> (<paramref name="files"/>
    /// of them), in <paramref name="width"/> workers of an equal share each.
    /// </summary>
    public static string DigestAll(string folder, int files, int width) =>
        $"cd '{folder}' && find . -type f -print0 | xargs -0 -P {N(width)} -n {N(Math.Max(1, (files + width - 1) / width))} openssl dgst -sha256 > /dev/null";

    /// <summary>
    /// One SHA-256 of every file under <paramref name="folder"/>, on every core, in this process: the cached check's
    /// work without a tool's process start. Returns the file count.
    /// </summary>
    public static int DigestAllInProcess(string folder)
    {
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        Parallel.ForEach(files, path =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                int n;
                while ((n = file.Read(buffer)) > 0)
                {
                    hash.AppendData(buffer, 0, n);
                }

                hash.GetHashAndReset();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        });
        return files.Length;
    }

    private static string FetchAndDigest(string baseUrl, IReadOnlyList<string> rels, string outDir, string configStem, int width, bool oneProcess)
    {
        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }

        Directory.CreateDirectory(outDir);

        // Every boot fetches the list and its signature before any file.
        string[] all = [AndroidPatchList.FileName, AndroidPatchList.SigFileName, .. rels];
        string Config(string path, Func<int, bool> take)
        {
            File.WriteAllLines(path, all.SelectMany((r, i) => take(i)
                ? new[] { $"url = \"{ScrPatcher.PatchFileUrl(baseUrl, r)}\"", $"output = \"{outDir}/{i}\"" }
                : []));
            return path;
        }

        // Each curl names every file it has finished, line-buffered so a worker takes it at once, not at curl's end.
        const string curl = "stdbuf -oL curl --no-progress-meter --fail -w '%{filename_effective}\\n'";
        var script = new StringBuilder("set -euo pipefail\n");
        if (oneProcess)
        {
            script.Append($"{curl} --parallel --parallel-max {N(width)} -K '{Config(configStem + ".txt", _ => true)}'");
        }
        else
        {
            script.Append("{ pids=()\n");
            for (var w = 0; w < width; w++)
            {
                var slot = w;
                script.Append($"{curl} -K '{Config($"{configStem}-{w}.txt", i => i % width == slot)}' & pids+=($!)\n");
            }

            script.Append("for p in \"${pids[@]}\"; do wait \"$p\"; done; }");
        }

        // About four batches per worker: few process starts, and a short last batch once curl is done.
        return script.Append($" | xargs -d '\\n' -P {N(width)} -n {N(Math.Max(1, all.Length / (width * 4)))} openssl dgst -sha256 > /dev/null\n").ToString();
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
