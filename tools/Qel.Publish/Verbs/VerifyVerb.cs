using System.CommandLine;
using Qel.Patching;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// `verify`: a patch list's signature and format and each listed file, in a CDN folder (<see cref="ListVerifier"/>) or
/// on a deployed CDN (<see cref="RemoteVerifier"/>).
/// </summary>
internal static class VerifyVerb
{
    public static Command Command(IAnsiConsole console, TextWriter error, string? checkoutGame)
    {
        var target = new Argument<string?>("cdn")
        {
            Description = "A CDN folder, or the base URL of a deployed CDN (http://, https:// or file://): its aList00.dat, aList00.sig and every listed file are checked",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var list = new Option<FileInfo?>("--list") { Description = "A list file to check instead of a folder (with --sig)" };
        var sig = new Option<FileInfo?>("--sig") { Description = "The signature file of --list" };
        var files = new Option<DirectoryInfo?>("--files") { Description = "With --list: also check the listed files under this folder" };
        var key = new Option<FileInfo?>("--key", "-k") { Description = "Public key (PEM) to check with (default: the key the game embeds, see --game)" };
        var game = VerbOptions.Game("the list is checked against the key it embeds, unless --key is given");
        var maxTransfers = new Option<int>("--max-transfers")
        {
            Description = $"With a base URL: files fetched at once, as the game's --max-transfers (default {PatchFiles.DefaultMaxTransfers}; 1 fetches them one after another)",
            DefaultValueFactory = _ => PatchFiles.DefaultMaxTransfers,
        };
        maxTransfers.Validators.Add(r =>
        {
            if (VerbOptions.ParsedInt(r) < 1)
            {
                r.AddError("--max-transfers must be 1 or more");
            }
        });
        var json = VerbOutput.JsonOption("the outcome (also when invalid)");
        var quiet = VerbOutput.QuietOption();
        var cmd = new Command("verify", $"Check a patch list's signature and format, and each listed file's size and digest, in a folder or on a deployed CDN; a file's chunk index that is missing or does not describe it is a warning. A base URL is read with the game's transfers: the list and signature fail after {PatchFiles.ListTimeoutSec} s without a byte, each file after {PatchFiles.FileTimeoutSec} s, never for taking long while bytes flow; the first fault in list order is named. Exit 0 when valid, 1 with the reason otherwise.")
        {
            target, list, sig, files, key, game, maxTransfers, json, quiet,
        };
        cmd.Validators.Add(r =>
        {
            var hasFolder = r.GetValue(target) is not null;
            var hasList = r.GetValue(list) is not null || r.GetValue(sig) is not null;
            if (hasFolder == hasList)
            {
                r.AddError("give either a CDN folder or base URL, or --list and --sig");
            }
            else if (hasList && (r.GetValue(list) is null || r.GetValue(sig) is null))
            {
                r.AddError("--list and --sig go together");
            }
            else if (hasFolder && r.GetValue(files) is not null)
            {
                r.AddError("--files goes with --list; a CDN folder is its own files folder");
            }
        });
        cmd.SetAction((r, token) => RunAsync(new VerifyRequest
        {
            Target = r.GetValue(target),
            List = r.GetValue(list)?.FullName,
            Sig = r.GetValue(sig)?.FullName,
            Files = r.GetValue(files)?.FullName,
            Key = r.GetValue(key)?.FullName,
            Game = r.GetValue(game)?.FullName,
            CheckoutGame = checkoutGame,
            MaxTransfers = r.GetValue(maxTransfers),
            Json = r.GetValue(json),
            Quiet = r.GetValue(quiet),
        }, console, error, token));
        return cmd;
    }

    private static Task<int> RunAsync(VerifyRequest request, IAnsiConsole console, TextWriter error, CancellationToken ct)
    {
        var o = new VerbOutput(console, error, request.Quiet, request.Json);
        var where = request.Target;
        var source = where is null ? request.List! : RemoteVerifier.IsUrl(where) ? where : Path.GetFullPath(where);
        CheckKey? checkKey = null;
        return PublishCli.Guard(error, async () =>
        {
            checkKey = CheckKey.Resolve(request.Key, request.Game, request.CheckoutGame);
            VerifyResult result;
            if (where is not null && RemoteVerifier.IsUrl(where))
            {
                var baseUrl = RemoteVerifier.ParseBase(where);
                source = baseUrl.AbsoluteUri;
                result = await o.WithProgressAsync("Fetching files", bar =>
                    RemoteVerifier.RunAsync(baseUrl, checkKey.Key, bar.Total, bar.Done, maxTransfers: request.MaxTransfers, ct: ct, gameDir: checkKey.GameDir));
            }
            else
            {
                result = await VerifyLocal(o, request, checkKey, ct);
            }

            o.Write(() => new VerifyJson(result.Valid, source, result.PatchId, result.FileCount, result.FilesChecked, checkKey.Json, result.Problems, result.Warnings), PublishJson.Readable.VerifyJson);

            if (!result.Valid)
            {
                foreach (var problem in result.Problems)
                {
                    error.WriteLine("invalid: " + problem);
                }

                return PublishCli.FailureExit;
            }

            // What costs players bytes is worth saying of a valid patch; beside an invalid one it is noise, and
            // the build that fixes it writes every index anyway.
            foreach (var warning in result.Warnings)
            {
                o.Warn(warning);
            }

            var checkedFiles = result.FilesChecked ? "every file's size and digest match" : "files not checked";
            o.Line($"Valid: patch {result.PatchId}, {result.FileCount} files, signature good, {checkedFiles}");
            o.Line($"Key: {checkKey.Described}");
            return 0;
        },
        // Still one object for a reader of --json: the check could not be made, so the patch is not valid.
        failed: e => o.Write(() => new VerifyJson(false, source, 0, 0, false, checkKey?.Json, [e.Message], []), PublishJson.Readable.VerifyJson));
    }

    // A CDN folder is its own files folder; a --list and --sig are checked alone, or against --files.
    private static Task<VerifyResult> VerifyLocal(VerbOutput o, VerifyRequest request, CheckKey key, CancellationToken ct)
    {
        var dir = request.Target is null ? null : new DirectoryInfo(request.Target);
        var listPath = dir is null ? request.List! : Path.Combine(dir.FullName, PatchListFormat.FileName);
        var sigPath = dir is null ? request.Sig! : Path.Combine(dir.FullName, PatchListFormat.SigFileName);
        var filesRoot = dir?.FullName ?? request.Files;
        if (dir is not null && !dir.Exists)
        {
            throw new PublishException($"the CDN folder '{dir.FullName}' does not exist");
        }

        return filesRoot is null
            ? Task.FromResult(ListVerifier.Run(listPath, sigPath, key.Key, null, ct: ct, gameDir: key.GameDir))
            : o.WithProgressAsync("Checking files", bar =>
            {
                bar.Total(ListVerifier.ListedBytes(listPath));
                return Task.FromResult(ListVerifier.Run(listPath, sigPath, key.Key, filesRoot, bar.Add, ct, key.GameDir));
            });
    }
}

/// <summary>
/// What `verify` is asked to check: a CDN folder or base URL (<see cref="Target"/>, as given), or a <see cref="List"/>
/// and its <see cref="Sig"/> with the <see cref="Files"/> folder or none; the key given, or the game's. Files are
/// absolute; <see cref="MaxTransfers"/> is 1 or more.
/// </summary>
internal sealed record VerifyRequest
{
    public string? Target { get; init; }

    public string? List { get; init; }

    public string? Sig { get; init; }

    public string? Files { get; init; }

    /// <summary>--key: the public key to check with; none: the key the game embeds.</summary>
    public string? Key { get; init; }

    /// <summary>--game: the game's build output folder; none: this checkout's.</summary>
    public string? Game { get; init; }

    /// <summary>This checkout's game output, where the game is looked for without --game.</summary>
    public string? CheckoutGame { get; init; }

    public required int MaxTransfers { get; init; }

    public bool Json { get; init; }

    public bool Quiet { get; init; }
}
