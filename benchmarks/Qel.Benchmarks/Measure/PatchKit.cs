using System.Reflection;
using System.Security.Cryptography;
using Qel.Patching;
using Qel.Publish;

namespace Qel.Benchmarks.Measure;

/// <summary>Content folders, signing keys and signed CDN folders for the measurements, made by the publish tool's list builder.</summary>
internal static class PatchKit
{
    /// <summary>The private half of the key the game was built with, so a patch signed here boots the built game.</summary>
    public static readonly string BuildPrivateKey = typeof(PatchKit).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QelPatchPrivateKey").Value!;

    /// <summary>The game's own hot assembly, which a patch must carry at its root to boot to the first screen.</summary>
    public static string HotDll => Path.Combine(PatcherBootHarness.GameFolder, "streaming-assets", "Patch", ScrPatcher.HotDllFileName);

    /// <summary>A fresh key pair: its private file in <paramref name="dir"/> and the public half for an in-process boot.</summary>
    public static (string PrivateFile, PatchPublicKey Public) ThrowawayKey(string dir)
    {
        using var rsa = RSA.Create(2048);
        var file = Path.Combine(dir, "throwaway-private.pem");
        File.WriteAllText(file, rsa.ExportPkcs8PrivateKeyPem());
        return (file, PatchPublicKey.FromParameters(rsa.ExportParameters(false)));
    }

    /// <summary>The build's private key file, or a clear failure when this build has none to sign with.</summary>
    public static string RequireBuildKey() =>
        File.Exists(BuildPrivateKey)
            ? BuildPrivateKey
            : throw new InvalidOperationException("the game process accepts only patches signed with the key it was built with, and its private half is not here: " + BuildPrivateKey);

    /// <summary>
    /// <paramref name="count"/> files of <paramref name="size"/> random bytes under <paramref name="content"/>, 50 to
    /// a folder. The first is the hot assembly: the real one when <paramref name="realHotDll"/> (a process boot
    /// loads it), else random bytes of the same size as the rest (an in-process boot stops before loading it).
    /// Returns the relative paths.
    /// </summary>
    public static string[] WriteSmallFiles(string content, int count, int size, bool realHotDll, int seed = 5)
    {
        var rng = new Random(seed);
        var buffer = new byte[size];
        var rels = new string[count];
        for (var i = 0; i < count; i++)
        {
            var rel = i == 0 ? ScrPatcher.HotDllFileName : $"bundles/b{i / 50:D2}/file{i:D4}.bin";
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (i == 0 && realHotDll)
            {
                File.Copy(HotDll, path, overwrite: true);
            }
            else
            {
                rng.NextBytes(buffer);
                File.WriteAllBytes(path, buffer);
            }

            rels[i] = rel;
        }

        return rels;
    }

    /// <summary>One file of <paramref name="size"/> random bytes, written in slices so nothing near its size is held.</summary>
    public static void WriteBigFile(string path, long size, int seed = 11)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var rng = new Random(seed);
        var buffer = new byte[4 << 20];
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long left = size; left > 0;)
        {
            var n = (int)Math.Min(buffer.Length, left);
            rng.NextBytes(buffer.AsSpan(0, n));
            fs.Write(buffer, 0, n);
            left -= n;
        }
    }

    /// <summary>Builds the signed CDN folder <paramref name="cdn"/> from <paramref name="content"/>.</summary>
    public static string Build(string content, string cdn, string privateKey, int patchId)
    {
        new ListBuilder().Run(new BuildRequest { Input = content, Output = cdn, PrivateKey = privateKey, Force = true }, patchId);
        return cdn;
    }

    /// <summary>
    /// A patch the built game boots: the real hot assembly and one generated file of <paramref name="size"/> bytes at
    /// <paramref name="rel"/>, signed with the build's key into <paramref name="scratch"/>/cdn. Returns the CDN folder.
    /// </summary>
    public static string BuildBootableWithOneFile(string scratch, string rel, long size, int patchId)
    {
        var key = RequireBuildKey();
        var content = Path.Combine(scratch, "content");
        Directory.CreateDirectory(content);
        File.Copy(HotDll, Path.Combine(content, ScrPatcher.HotDllFileName));
        WriteBigFile(Path.Combine(content, rel), size);
        var cdn = Build(content, Path.Combine(scratch, "cdn"), key, patchId);
        Directory.Delete(content, recursive: true);
        return cdn;
    }

    /// <summary>A copy of the game's streaming assets whose "Patch/patchUrl.txt" names <paramref name="patchUrl"/>.</summary>
    public static string BootableStreamingAssets(string dir, string patchUrl)
    {
        CopyTree(Path.Combine(PatcherBootHarness.GameFolder, "streaming-assets"), dir);
        File.WriteAllText(Path.Combine(dir, "Patch", "patchUrl.txt"), patchUrl);
        return dir;
    }

    /// <summary>Bytes of the signed list and its signature, which every boot fetches before any file.</summary>
    public static long ListBytes(string cdn) =>
        new FileInfo(Path.Combine(cdn, AndroidPatchList.FileName)).Length + new FileInfo(Path.Combine(cdn, AndroidPatchList.SigFileName)).Length;

    /// <summary>Throws unless every file of <paramref name="rels"/> is in the cache under <paramref name="data"/> at its CDN size.</summary>
    public static void RequireCached(string data, string cdn, IEnumerable<string> rels)
    {
        var cache = Path.Combine(data, AndroidPatchCache.RootFolder);
        foreach (var rel in rels)
        {
            var cached = new FileInfo(Path.Combine(cache, rel));
            if (!cached.Exists || cached.Length != new FileInfo(Path.Combine(cdn, rel)).Length)
            {
                throw new InvalidOperationException($"the boot ended without {rel} whole in its cache");
            }
        }
    }

    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
