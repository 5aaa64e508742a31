/*
 * Prints what a signed patch list says, as text lines and as a JSON object. Command gathers the
 * options into a ShowRequest; RunAsync then settles the public key, reads the list under it and
 * reports. The order matters: PatchShow needs the key for its signature check, and nothing is
 * printed until the read has succeeded.
 */
using System.CommandLine;
using Qel.Patching;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>`show`: the patch a CDN folder or a deployed CDN serves, read through <see cref="PatchShow"/>.</summary>
internal static class ShowVerb
{
    /// <summary>
    /// The checkoutGame path is no option: it is fixed when the command is built and goes to
    /// CheckKey.Resolve beside --key and --game.
    /// </summary>
    public static Command Command(IAnsiConsole console, TextWriter error, string? checkoutGame)
    {
        // A plain string, unlike the FileInfo and DirectoryInfo options, because it may be a URL;
        // it reaches PatchShow as typed.
        var target = new Argument<string>("cdn")
        {
            Description = "A CDN folder, or the base URL of a deployed CDN (http://, https:// or file://): only its aList00.dat and aList00.sig are read",
        };
        var key = new Option<FileInfo?>("--key", "-k") { Description = "Public key (PEM) the list must verify under (default: the key the game embeds, see --game)" };
        var game = VerbOptions.Game("the list must verify under the key it embeds, unless --key is given");
        var json = VerbOutput.JsonOption("the patch");
        var quiet = VerbOutput.QuietOption();
        var cmd = new Command("show", "Print a patch's id, the fingerprint of the key its signature verifies under, its file count and total size, and each file with its size and SHA-256 digest. A list whose signature does not verify under that key is refused (exit 1), as the game would refuse it; the files themselves are not read (verify checks them).")
        {
            target, key, game, json, quiet,
        };
        cmd.SetAction((r, token) => PublishCli.Guard(error, () =>
            RunAsync(new ShowRequest(r.GetValue(target)!, r.GetValue(key)?.FullName, r.GetValue(game)?.FullName, r.GetValue(json), r.GetValue(quiet), checkoutGame), console, error, token)));
        return cmd;
    }

    private static async Task<int> RunAsync(ShowRequest request, IAnsiConsole console, TextWriter error, CancellationToken ct)
    {
        var o = new VerbOutput(console, error, request.Quiet, request.Json);
        var checkKey = CheckKey.Resolve(request.Key, request.Game, request.CheckoutGame);
        var (source, doc) = await PatchShow.ReadAsync(request.Target, checkKey, ct);
        // Adds up the sizes the list states, not bytes measured on the files.
        var total = doc.Files.Sum(f => f.Size);
        o.Line($"Patch {doc.PatchId} ({source}): {doc.Files.Count} files, {VerbOutput.Size(total)}, signature good under key {checkKey.Described}");
        foreach (var f in doc.Files)
        {
            // Sizes are right-aligned to 9 characters so the columns line up; a longer one is not
            // cut but shifts its row. The path goes through Printable for the console, while the
            // JSON below carries RelPath unchanged.
            o.Line($"  {VerbOutput.Size(f.Size),9}  {Convert.ToHexStringLower(f.Sha256)}  {SafePaths.Printable(f.RelPath)}");
        }

        // Given as a lambda, so the object is built only if Write calls it. Digests use the same
        // lowercase hex as the text lines, so the two outputs can be compared.
        o.Write(() => new ShowJson(doc.PatchId, source, checkKey.Json, doc.Files.Count, total,
            [.. doc.Files.Select(f => new ShowFileJson(f.RelPath, f.Size, Convert.ToHexStringLower(f.Sha256)))]), PublishJson.Readable.ShowJson);
        return 0;
    }
}

/// <summary>
/// What `show` is asked to read: a CDN folder or base URL (as given), under the public key given (absolute), or the
/// key of the game given or of this checkout's.
/// </summary>
internal sealed record ShowRequest(string Target, string? Key, string? Game, bool Json, bool Quiet, string? CheckoutGame);
