/*
 * Builds patches that each differ from a bootable one in a single way and checks the exact list of
 * problems the verifier reports. A row's name from Patches selects the change in Publish, which
 * builds and signs the patch and returns its folder, public key and game folder. The theory then
 * verifies that result three ways: as a folder, through a local HTTP server, and from the list
 * alone. Publish also compares the build's own warnings with what the verifier says, so build and
 * verify are held to the same wording.
 */
using Qel.Patching;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>Verify answers whether a patch boots the game: its hot assembly and its catalog, in a folder and over HTTP.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class BootCheckTests : IDisposable
{
    /// <summary>
    /// Begins with its own separator because it is appended to other messages. Problems are
    /// compared whole, so a change of wording in the tool has to be repeated in these constants.
    /// </summary>
    private const string Fix = "; the game build writes the hot assembly to <game output>/streaming-assets/Patch/HotUpdate.dll.bytes (copy it into the patch folder)";
    private const string NotListed = "HotUpdate.dll.bytes is not listed: a patch must carry the hot assembly at its root; the game build writes it to <game output>/streaming-assets/Patch/HotUpdate.dll.bytes (copy it into the patch folder)";
    private const string NoStartup = "HotUpdate.dll.bytes has no type Game with public static AfterHotLoad() ";
    private const string StartsHotCode = ", which the game runs to start the hot code" + Fix;

    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// Made absolute and stripped of a trailing separator because the path is inserted into
    /// expected messages: "GAME/streaming-assets" must not turn into a double slash.
    /// </summary>
    private static string GameFolder => Path.TrimEndingDirectorySeparator(Path.GetFullPath(DemoTests.GameFolder));

    private static string DemoCdn => Path.Combine(GameFolder, "cdn");

    /// <summary>
    /// Every row is verified as a folder and over HTTP with the same answer; GAME stands for the game folder of
    /// the row (none, the built game, or an empty folder), and the build of a refused patch warns with the same text.
    /// </summary>
    public static TheoryData<string, string?> Patches() => new()
    {
        { "the demo patch", null },
        { "no hot assembly", NotListed },
        { "no hot assembly, a game folder given", NotListed.Replace("<game output>", "GAME", StringComparison.Ordinal) },
        { "the hot assembly below the root", NotListed + "; the list has 'Patch/HotUpdate.dll.bytes', but the game looks only for HotUpdate.dll.bytes at the root" },
        { "random bytes", "HotUpdate.dll.bytes is not an assembly (BadImageFormatException: Unknown file format.): the game cannot load it" + Fix },
        { "the tool's own assembly", NoStartup + "(the assembly 'Qel.Publish' has no type Game outside a namespace)" + StartsHotCode },
        { "Game in a namespace", NoStartup + "(the assembly 'HotUpdate' has Studio.Game, but the game looks for Game outside any namespace)" + StartsHotCode },
        { "AfterHotLoad with a parameter", NoStartup + "(Game.AfterHotLoad takes 1 parameter)" + StartsHotCode },
        { "AfterHotLoad not static", NoStartup + "(Game.AfterHotLoad is not static)" + StartsHotCode },
        { "a remote bundle left out", "the catalog 'Catalog/catalog_remote.json' names bundle 'hot_extras', which neither the patch nor the game holds: a remote bundle comes from the patch alone (the content verb writes it to its patch/ folder as 'Catalog/hot_extras.bundle')" },
        { "a catalog of a newer format", "catalog Catalog/catalog_remote.json has format version 2; this game reads version 1" },
        { "a local bundle left out", "the catalog 'Catalog/catalog_remote.json' names bundle 'hot_scenes' ('Catalog/hot_scenes.bundle'), which the patch does not hold; whether the game holds it is unknown: pass --game with the game folder to look in its streaming-assets/, or put 'hot_scenes.bundle' in the patch" },
        { "a local bundle left out that the game holds", null },
        { "a local bundle left out that the game lacks", "the catalog 'Catalog/catalog_remote.json' names bundle 'hot_scenes', which neither the patch nor the game holds (no 'hot_scenes.bundle' in the list, no GAME/streaming-assets/Catalog/hot_scenes.bundle)" },
    };

    /// <summary>
    /// Problems are compared as complete lists, so an extra problem fails a row just as a missing
    /// one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public async Task Verify_refuses_a_patch_that_would_not_boot_naming_the_missing_piece(string patch, string? problem)
    {
        // The demo patch is checked as it stands, against the embedded key and with no game
        // folder. The other rows are built afresh and signed with the sandbox key.
        var (cdn, key, game) = patch == "the demo patch" ? (DemoCdn, EmbeddedKey.Get(), null) : Publish(patch);
        // Rows without a game folder pass null here, which makes Replace remove the placeholder;
        // their texts do not contain it, so they stay as written.
        var expected = problem is null ? [] : new[] { problem.Replace("GAME", game, StringComparison.Ordinal) };

        var list = Path.Combine(cdn, AndroidPatchList.FileName);
        var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
        var inFolder = ListVerifier.Run(list, sig, key, cdn, gameDir: game);
        Assert.Equal(expected, inFolder.Problems);

        // Port 0 takes any free port, and the address is read back from the server. The block ends
        // the server before the last check.
        await using (var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Null))
        {
            var overHttp = await RemoteVerifier.RunAsync(server.Address, key, gameDir: game);
            Assert.Equal(expected, overHttp.Problems);
        }

        // From the list alone only the listed name can be checked.
        var listOnly = ListVerifier.Run(list, sig, key, null, gameDir: game);
        // With no content folder, files cannot be opened. "no hot assembly" still gives its one
        // problem, while "random bytes" gives none, since its assembly is listed under the right
        // name.
        Assert.Equal(expected.Where(p => p.StartsWith("HotUpdate.dll.bytes is not listed", StringComparison.Ordinal)), listOnly.Problems);
    }

    /// <summary>Builds the row's patch with the sandbox key: the fixture's hot assembly and the game's hot content, changed as the row says.</summary>
    private (string Cdn, PatchPublicKey Key, string? Game) Publish(string patch)
    {
        var content = mBox.Dir("content");
        // The listed files only: the chunk indexes beside them are the build's, not content.
        foreach (var file in Directory.GetFiles(Path.Combine(DemoCdn, "Catalog")).Where(f => !f.EndsWith(Qel.Patching.ChunkIndex.Suffix, StringComparison.Ordinal)))
        {
            mBox.Put("content/Catalog/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }

        var hot = Path.Combine(content, "HotUpdate.dll.bytes");
        // Starts from a good hot assembly, so a row that does not touch it can fail on its catalog
        // or bundles alone.
        File.WriteAllBytes(hot, ToolSandbox.HotAssembly());
        string? game = null;
        // There is no default case: a name in Patches that is misspelled here would build
        // unchanged content, so the strings must match exactly.
        switch (patch)
        {
            case "no hot assembly":
                File.Delete(hot);
                break;
            case "no hot assembly, a game folder given":
                File.Delete(hot);
                game = GameFolder;
                break;
            case "the hot assembly below the root":
                // The same assembly is put one folder down and the root copy removed, so the list
                // names it, but not where the game looks.
                mBox.Put("content/Patch/HotUpdate.dll.bytes", ToolSandbox.HotAssembly());
                File.Delete(hot);
                break;
            case "random bytes":
                var noise = new byte[4096];
                // The fixed seed gives the same bytes on each run, and with them the same
                // exception text, which the expected message quotes.
                new Random(11).NextBytes(noise);
                File.WriteAllBytes(hot, noise);
                break;
            case "the tool's own assembly":
                // A real .NET assembly, so it gets past the format check and fails on the missing
                // Game type instead.
                File.Copy(typeof(PatchBootCheck).Assembly.Location, hot, overwrite: true);
                break;
            case "Game in a namespace":
                // The method has the right shape, which leaves the namespace as the sole fault.
                // The next two cases likewise keep Game at the top level and change just the
                // method.
                File.WriteAllBytes(hot, TestCompiler.Compile("HotUpdate", "namespace Studio { public static class Game { public static void AfterHotLoad() { } } }"));
                break;
            case "AfterHotLoad with a parameter":
                File.WriteAllBytes(hot, TestCompiler.Compile("HotUpdate", "public static class Game { public static void AfterHotLoad(int times) { } }"));
                break;
            case "AfterHotLoad not static":
                // The class is not static here because C# allows no instance method in a static
                // class.
                File.WriteAllBytes(hot, TestCompiler.Compile("HotUpdate", "public class Game { public void AfterHotLoad() { } }"));
                break;
            case "a remote bundle left out":
                File.Delete(Path.Combine(content, "Catalog", "hot_extras.bundle"));
                break;
            case "a catalog of a newer format":
                // Replaces the copied catalog with one that names no bundles, so the version is
                // the only problem to report.
                mBox.Put("content/Catalog/catalog_remote.json", """{ "format": "qel-catalog", "version": 2, "id": "hot" }"""u8.ToArray());
                break;
            case "a local bundle left out":
                // No game folder is set, so the verifier can only say that it does not know
                // whether the game holds the bundle. The two cases below remove the same file and
                // add a game folder, one that holds the bundle and one that is empty.
                File.Delete(Path.Combine(content, "Catalog", "hot_scenes.bundle"));
                break;
            case "a local bundle left out that the game holds":
                File.Delete(Path.Combine(content, "Catalog", "hot_scenes.bundle"));
                game = GameFolder;
                break;
            case "a local bundle left out that the game lacks":
                File.Delete(Path.Combine(content, "Catalog", "hot_scenes.bundle"));
                // The absolute path is needed, as it is what replaces GAME in the expected
                // message.
                game = Directory.CreateDirectory(mBox.Dir("bare-game")).FullName;
                break;
        }

        var cdn = mBox.Dir("cdn");
        var built = ToolSandbox.Run("build", "-i", content, "-o", cdn, "--patch-id", "3", "-k", mBox.PrivateKey);
        // A patch that will not boot must still build with exit 0; the problems show up as
        // warnings only.
        Assert.True(built.Code == 0, built.Err);

        // The build checks against the game output it finds in the checkout: it warns as verify with that game
        // folder does, and still publishes.
        var warnings = built.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("warning: this patch will not boot", StringComparison.Ordinal));
        // Verifies with the game folder found in the checkout, not with the row's. The warnings
        // can therefore differ from the row's expected text: for "a local bundle left out" the row
        // has no game folder, while the build may find one and look there.
        var unbootable = ListVerifier.Run(Path.Combine(cdn, AndroidPatchList.FileName), Path.Combine(cdn, AndroidPatchList.SigFileName), KeyFiles.LoadPublic(mBox.PublicKey), cdn,
            gameDir: Qel.Publish.GameFolder.Find(null, keyOption: false, Qel.Publish.GameFolder.CheckoutOutput).Path).Problems;
        // Compares text, number and order, so a boot warning the verifier would not give fails the
        // row as well.
        Assert.Equal(unbootable.Select(p => "warning: this patch will not boot the game: " + p), warnings);
        return (cdn, KeyFiles.LoadPublic(mBox.PublicKey), game);
    }
}
