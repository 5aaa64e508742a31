using System.Reflection;
using System.Security.Cryptography;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Game.Tests.Patcher;

/// <summary>
/// Signed CDN folders built once by the publish tool's list builder, with a throwaway key pair, plus the game
/// folder's streaming assets to copy per boot.
/// </summary>
public sealed class PatchFixture : IDisposable
{
    private readonly TempFolder mTemp = new("qel-patcher-");

    public const string FileA = "data/a b.bin";
    public const string FileOdd = "data/odd #?%.bin";

    public static readonly string GameFolder = typeof(PatchFixture).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameFolder").Value!;

    public PatchFixture()
    {
        using var rsa = RSA.Create(2048);
        PrivateKeyPath = Path.Combine(Root, "test-private.pem");
        File.WriteAllText(PrivateKeyPath, rsa.ExportPkcs8PrivateKeyPem());
        Key = PatchPublicKey.FromParameters(rsa.ExportParameters(false));
        HotDll = File.ReadAllBytes(Path.Combine(GameFolder, "streaming-assets", "Patch", "HotUpdate.dll.bytes"));

        // The full patch: the hot assembly and two content files whose names need escaping in a URL.
        Files = new Dictionary<string, byte[]>
        {
            ["HotUpdate.dll.bytes"] = HotDll,
            [FileA] = Random(300_000, 1),
            [FileOdd] = Random(50_000, 2),
        };
        Cdn = Build("full", Files, 77);

        // A patch whose hot assembly is not at the root.
        // The next patches, as a studio might publish them while a player boots from the full one: one file
        // changed (at the same size, and at another), and one file removed.
        ChangedCdn = Build("changed", new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = HotDll, [FileA] = Random(300_000, 3), [FileOdd] = Files[FileOdd] }, 79);
        ResizedCdn = Build("resized", new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = HotDll, [FileA] = Random(301_000, 4), [FileOdd] = Files[FileOdd] }, 81);
        RemovedCdn = Build("removed", new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = HotDll, [FileA] = Files[FileA] }, 80);

        NoHotCdn = Build("nohot", new Dictionary<string, byte[]> { ["Patch/HotUpdate.dll.bytes"] = HotDll, [FileA] = Files[FileA] }, 78);

        // The full patch with the signature of another list, with a flipped signature byte, and with a validly
        // signed list that does not parse.
        OtherSigCdn = CopyOf(Cdn, "othersig");
        File.Copy(Path.Combine(NoHotCdn, AndroidPatchList.SigFileName), Path.Combine(OtherSigCdn, AndroidPatchList.SigFileName), true);
        WrongSigCdn = CopyOf(Cdn, "wrongsig");
        var sigPath = Path.Combine(WrongSigCdn, AndroidPatchList.SigFileName);
        var sig = File.ReadAllBytes(sigPath);
        sig[100] ^= 0x40;
        File.WriteAllBytes(sigPath, sig);
        // The hot assembly listed twice: first as the game's, then as another build, which is what the server has.
        // A cache holding the first passes its check, the second is fetched over it, and the copy read back is not
        // the one the list names first.
        var otherHot = HotDll.ToArray();
        otherHot[^1] ^= 1;
        HotTwiceCdn = Build("hottwice", [("HotUpdate.dll.bytes", HotDll), ("HotUpdate.dll.bytes", otherHot)], 81);

        // The full patch with one change in the middle of a file, published with a chunk index beside every file.
        var edited = Files[FileA].ToArray();
        Random(1000, 5).CopyTo(edited, edited.Length / 2);
        IndexedCdn = WithIndexes(Build("indexed", new Dictionary<string, byte[]> { ["HotUpdate.dll.bytes"] = HotDll, [FileA] = edited, [FileOdd] = Files[FileOdd] }, 82));

        BadListCdn = CopyOf(Cdn, "badlist");
        var junk = "QELP but not a list at all"u8.ToArray();
        File.WriteAllBytes(Path.Combine(BadListCdn, AndroidPatchList.FileName), junk);
        File.WriteAllBytes(Path.Combine(BadListCdn, AndroidPatchList.SigFileName), rsa.SignData(junk, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    public string Root => mTemp.Path;

    public string PrivateKeyPath { get; }

    public PatchPublicKey Key { get; }

    public byte[] HotDll { get; }

    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public string Cdn { get; }

    public string NoHotCdn { get; }

    public string ChangedCdn { get; }

    public string ResizedCdn { get; }

    public string RemovedCdn { get; }

    public string OtherSigCdn { get; }

    public string WrongSigCdn { get; }

    public string BadListCdn { get; }

    public string HotTwiceCdn { get; }

    public string IndexedCdn { get; }

    /// <summary>A fresh copy of the game's streaming assets, without a patch URL file.</summary>
    public string NewStreamingAssets(string name)
    {
        var dir = Path.Combine(Root, "runs", name, "streaming-assets");
        CopyTree(Path.Combine(GameFolder, "streaming-assets"), dir);
        File.Delete(Path.Combine(dir, "Patch", "patchUrl.txt"));
        return dir;
    }

    /// <summary>
    /// Builds a signed CDN folder with this fixture's key (or <paramref name="privateKey"/>). The list is written
    /// straight from the format rather than by the publish tool, which refuses names such as '#', '?' and '%'
    /// that the game must still fetch as themselves.
    /// </summary>
    public string Build(string name, IReadOnlyDictionary<string, byte[]> files, int patchId, string? privateKey = null) =>
        Build(name, [.. files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value))], patchId, privateKey);

    /// <summary>As the other form, with the entries listed in the order given; a path listed twice is served as its last.</summary>
    public string Build(string name, IReadOnlyList<(string RelPath, byte[] Bytes)> listed, int patchId, string? privateKey = null)
    {
        var cdn = Path.Combine(Root, "cdn-" + name);
        if (Directory.Exists(cdn))
        {
            Directory.Delete(cdn, recursive: true);
        }

        var entries = new List<AndroidPatchList.Entry>();
        foreach (var (rel, bytes) in listed)
        {
            var p = Path.Combine(cdn, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
            entries.Add(new AndroidPatchList.Entry(rel, bytes.Length, AndroidPatchList.Sha256Bytes(bytes)));
        }

        var list = AndroidPatchList.Build(patchId, entries);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(privateKey ?? PrivateKeyPath));
        File.WriteAllBytes(Path.Combine(cdn, AndroidPatchList.FileName), list);
        File.WriteAllBytes(Path.Combine(cdn, AndroidPatchList.SigFileName), rsa.SignData(list, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        return cdn;
    }

    public void Dispose()
    {
        mTemp.Dispose();
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Writes the chunk index beside every file of the CDN folder but its list and signature, as the publish tool does.</summary>
    private static string WithIndexes(string cdn)
    {
        foreach (var file in Directory.GetFiles(cdn, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (name is not (AndroidPatchList.FileName or AndroidPatchList.SigFileName))
            {
                File.WriteAllBytes(file + Qel.Patching.ChunkIndex.Suffix, Qel.Patching.ChunkIndex.BuildFromFile(file).Encode());
            }
        }

        return cdn;
    }

    private string CopyOf(string cdn, string name)
    {
        var dir = Path.Combine(Root, "cdn-" + name);
        CopyTree(cdn, dir);
        return dir;
    }

    /// <summary>Bytes that stay the same for a seed.</summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
