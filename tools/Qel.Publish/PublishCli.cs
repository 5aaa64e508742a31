using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Qel.Patching;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// The publish tool's verbs. Every verb returns 0 on success and 1 with a one-line reason on failure; a command line
/// that does not parse returns <see cref="UsageExit"/>.
/// </summary>
internal static class PublishCli
{
    /// <summary>A bad or missing option or argument, or an unknown verb (sysexits' EX_USAGE, as the game uses it).</summary>
    public const int UsageExit = 64;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default, BuildOptions? build = null, TimeSpan? demoGracePeriod = null)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? InteractionSupport.Yes : InteractionSupport.No,
            Ansi = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? AnsiSupport.Detect : AnsiSupport.No,
        });

        var root = new RootCommand("Qel publish tool: patch-list keys, hot content (catalogs and bundles), patch lists and their signatures, CDN folders and a loopback CDN server.")
        {
            KeygenCommand(console, error),
            ContentCommand(console, error),
            BuildCommand(console, error, ct, build),
            VerifyCommand(console, error),
            ShowCommand(console, error),
            ServeCommand(output, error),
            DemoCommand(output, error, demoGracePeriod ?? DemoRunner.DefaultGracePeriod),
        };

        var parsed = root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            // The reason and where the usage is, not the whole help, which would bury the reason.
            foreach (var e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine($"Run '{CommandPath(parsed.CommandResult)} --help' for usage.");
            return UsageExit;
        }

        // The signature check reports library errors through the game log; here they belong on stderr.
        var wasOnConsole = Qel.Engine.Log.ToConsole;
        Qel.Engine.Log.ToConsole = false;
        using var sink = Qel.Engine.Log.AddSink((level, line) =>
        {
            if (level != Qel.Engine.LogLevel.Info)
            {
                error.WriteLine(line);
            }
        });
        try
        {
            // Awaited here, so the sink and the console setting hold until the verb has really ended.
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct).ConfigureAwait(false);
        }
        finally
        {
            Qel.Engine.Log.ToConsole = wasOnConsole;
        }
    }

    private static Command KeygenCommand(IAnsiConsole console, TextWriter error)
    {
        var dir = new Option<DirectoryInfo>("--out", "-o")
        {
            Description = "Folder for patch-private.pem and patch-public.pem (default: the key folder the game build uses)",
            DefaultValueFactory = _ => new DirectoryInfo(KeyFiles.DefaultKeyDir),
        };
        var force = new Option<bool>("--force") { Description = "Replace an existing pair (lists signed with it stop verifying)" };
        var quiet = VerbOutput.QuietOption(json: false);
        var cmd = new Command("keygen", "Make a 2048-bit RSA key pair for signing patch lists; the private file is readable by its owner only. Prints the public key's fingerprint and how a game build embeds it.") { dir, force, quiet };
        cmd.SetAction(r => Guard(error, () =>
        {
            var o = new VerbOutput(console, error, r.GetValue(quiet), json: false);
            var (privatePath, publicPath) = KeyFiles.Generate(r.GetValue(dir)!.FullName, r.GetValue(force));
            o.Line($"Private key: {privatePath} (keep it off the repository)");
            o.Line($"Public key:  {publicPath}");
            o.Line($"Fingerprint: {KeyFiles.Fingerprint(KeyFiles.LoadPublic(publicPath))}");

            // Only the file QelPatchPublicKey names is embedded: by default the one in the checkout's key folder.
            o.Line(Path.GetFullPath(publicPath) == Path.GetFullPath(KeyFiles.DefaultPublicKey)
                ? $"A game build embeds this key unless QelPatchPublicKey names another file; rebuild the game to take it in: {GameFolder.BuildCommand()}"
                : $"A game build embeds it only when told to: {GameFolder.BuildCommand("-p:QelPatchPublicKey=" + DemoRunner.Quote(publicPath))}");
            return 0;
        }));
        return cmd;
    }

    private static Command ContentCommand(IAnsiConsole console, TextWriter error)
    {
        var input = new Option<DirectoryInfo>("--input", "-i") { Description = "Hot-content folder: content.json (catalog id, bundles) and the scenes, templates, textures, sounds and texts", Required = true };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Output folder: streaming/ (shipped in the game) and patch/ (what a patch carries), each replaced whole", Required = true };
        var quiet = VerbOutput.QuietOption(json: false);
        var cmd = new Command("content", "Build hot content into a catalog and bundle files: local bundles for the game's streaming assets, and the patch's copies with the remote bundles and catalog.") { input, output, quiet };
        cmd.SetAction(r => Guard(error, () =>
        {
            var result = ContentBuilder.Run(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName);
            var remote = result.RemoteBundles.Count == 0 ? "none remote" : "remote: " + string.Join(", ", result.RemoteBundles);
            new VerbOutput(console, error, r.GetValue(quiet), json: false).Line($"Built {result.AssetCount} assets into {result.BundleCount} bundles ({remote}); streaming assets in {result.Streaming}, patch files in {result.Patch}");
            return 0;
        }));
        return cmd;
    }

    private static Command BuildCommand(IAnsiConsole console, TextWriter error, CancellationToken ct, BuildOptions? build)
    {
        var input = new Option<DirectoryInfo>("--input", "-i") { Description = "Folder of patch files; every file below it is listed under its relative path", Required = true };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "CDN folder to lay out: the files, each with its chunk index PATH.qci beside it, aList00.dat and aList00.sig, published in place (new and changed files each after its index, then the signature, then the list, each by rename) so players booting from it always see a whole patch", Required = true };
        var patchId = new Option<int?>("--patch-id")
        {
            Description = "Patch number written into the list (0 or more; default with --previous: the previous patch's number + 1)",
            CustomParser = r =>
            {
                // The library's own words for a bad number name the type as "System.Nullable`1[System.Int32]".
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    return n;
                }

                r.AddError($"--patch-id takes a whole number from 0 to {int.MaxValue}, not '{text}'");
                return null;
            },
        };
        patchId.Validators.Add(r =>
        {
            // The list itself holds any 32-bit number, but a negative one here is far likelier a typo than a plan.
            if (ParsedInt(r) is < 0 and var negative)
            {
                r.AddError($"--patch-id {negative} is negative; patch numbers are 0 or more");
            }
        });
        var key = new Option<FileInfo>("--key", "-k")
        {
            Description = "Private key (PEM) to sign with (default: the local key the game build made)",
            DefaultValueFactory = _ => new FileInfo(KeyFiles.DefaultPrivateKey),
        };
        var force = new Option<bool>("--force") { Description = "Replace an output folder that is not empty and holds no patch list" };
        var prune = new Option<bool>("--prune") { Description = "Delete every file of the output folder the new list does not name, once the new list is in place (kept by default, for players still on an older list)" };
        var allowRollback = new Option<bool>("--allow-rollback") { Description = "Accept a --patch-id lower than the previous patch's" };
        var gameKeyOnly = new Option<bool>("--game-key-only")
        {
            Description = "Sign only with the pair of the public key the game embeds (see --game); any other key exits 3 and writes nothing",
        };
        var game = GameOption("the signing key is checked against the key it embeds");
        var previous = new Option<DirectoryInfo?>("--previous")
        {
            Description = "The CDN folder of the patch players have now (also --out itself): number this patch after it and report which files they will download for this one, and how many bytes without chunk reuse and with it; a folder that is missing or holds no list is a first release",
        };
        previous.Validators.Add(r =>
        {
            // Players' lists are compared on disk; a URL would otherwise be read as a folder named "http:".
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Contains("://", StringComparison.Ordinal))
            {
                r.AddError($"--previous takes the CDN folder of the patch players have now, not a URL: '{r.Tokens[0].Value}'");
            }
        });
        var dryRun = new Option<bool>("--dry-run")
        {
            Description = "Do every check, the hashing and the signing, report what would be written (files new, changed and unchanged, the id, the bytes) and what players would download (from --previous, else from the patch --out serves now), and write nothing at all",
        };
        var json = VerbOutput.JsonOption("the build's report");
        var quiet = VerbOutput.QuietOption();
        var cmd = new Command("build", "Hash every file of a folder into a signed patch list and lay out a CDN folder, with a chunk index beside every file.")
        {
            input, output, patchId, key, force, gameKeyOnly, game, previous, prune, allowRollback, dryRun, json, quiet,
        };
        cmd.Validators.Add(r =>
        {
            // Whether they were given, not their values: a value that does not parse has its own error already.
            if (r.GetResult(patchId) is null && r.GetResult(previous) is null)
            {
                r.AddError("Option '--patch-id' is required without --previous.");
            }
        });
        cmd.SetAction(r => Guard(error, () =>
        {
            var o = new VerbOutput(console, error, r.GetValue(quiet), r.GetValue(json));
            var keyPath = r.GetValue(key)!.FullName;

            // The game's own key; without one found, a plain build goes on and says the key went unchecked.
            CheckKey? gameKey = null;
            string? noGame = null;
            try
            {
                gameKey = CheckKey.OfGame(GameFolder.Find(r.GetValue(game)?.FullName, keyOption: false));
            }
            catch (PublishException e) when (r.GetValue(game) is null && !r.GetValue(gameKeyOnly))
            {
                noGame = e.Message;
            }

            if (r.GetValue(gameKeyOnly))
            {
                var signing = KeyFiles.PublicOf(keyPath);
                if (!KeyFiles.SameKey(signing, gameKey!.Key))
                {
                    error.WriteLine($"not built: the private key '{keyPath}' is not the pair of the public key this build of the game embeds (its key is {KeyFiles.Fingerprint(signing)}; the game's is {gameKey.Fingerprint}, from '{gameKey.File}')");
                    return 3;
                }
            }

            // Read first: the previous patch is often the very folder this build replaces.
            var prevDir = r.GetValue(previous)?.FullName;
            var before = prevDir is null ? null : PatchDiff.ReadPrevious(prevDir);
            var id = prevDir is null ? r.GetValue(patchId)!.Value : PatchDiff.ResolveId(before, prevDir, r.GetValue(patchId), r.GetValue(allowRollback));
            var dry = r.GetValue(dryRun);

            // A dry run always says what players would download: from --previous, else from the patch --out serves now.
            var (diffDir, diffList) = prevDir is not null ? (prevDir, before) : dry ? ServedPatch(r.GetValue(output)!.FullName) : (null, null);

            // The chunks players hold of the files this patch changes, read while the folder still serves them.
            IReadOnlyDictionary<string, long>? reuse = null;
            var result = WithProgress(o, dry ? "Hashing" : "Hashing and copying", bar =>
                ListBuilder.Run(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName, keyPath, id, r.GetValue(force), bar.Total, bar.Add, ct,
                    prune: r.GetValue(prune), beforePublish: (files, indexes) =>
                    {
                        PatchDiff.CheckRebuild(before, prevDir!, id, files);
                        reuse = diffList is null ? null : ReuseCosts.Read(diffDir!, diffList, files, indexes, ct);
                    }, dryRun: dry, gameDir: gameKey?.GameDir, options: build));

            var diff = diffDir is null ? null : PatchDiff.Compare(diffList ?? new PatchListFormat.Document(), result.List(), reuse);
            var fingerprint = KeyFiles.Fingerprint(result.Signer);
            bool? matches = gameKey is null ? null : KeyFiles.SameKey(result.Signer, gameKey.Key);
            WriteBuild(o, result, fingerprint, matches == true);
            if (diff is not null)
            {
                WriteDiff(o, diffDir!, diffList, diff, result.FileCount);
            }

            o.Write(() => BuildJson(result, keyPath, fingerprint, matches, gameKey, diff is null ? null : PreviousJson(diffDir!, diffList, diff)), PublishJson.Readable.BuildJson);
            if (matches == false)
            {
                o.Warn($"the signing key is not the key this build of the game embeds; the game will refuse this list unless it is built with the matching public key (signing key {fingerprint}; the game's is {gameKey!.Fingerprint}, from '{gameKey.File}')");
            }
            else if (noGame is not null)
            {
                o.Warn($"the signing key {fingerprint} was not checked against the game's: {noGame}");
            }

            foreach (var problem in result.BootProblems)
            {
                o.Warn("this patch will not boot the game: " + problem);
            }

            return 0;
        }));
        return cmd;
    }

    private static Option<DirectoryInfo?> GameOption(string use) => new("--game")
    {
        HelpName = "DIR",
        Description = $"The game's build output folder, where the game build leaves the public key it embeds ({GameFolder.KeyFileName}): {use} (default: this checkout's game build, src/Qel.Game/bin/{DemoRunner.ToolConfiguration}/net10.0/)",
    };

    // The folder --out names and the list it serves now, for a dry run's report; a list that does not parse is no
    // list to a player either.
    private static (string Folder, PatchListFormat.Document? List) ServedPatch(string output)
    {
        output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        try
        {
            return (output, PatchDiff.ReadPrevious(output));
        }
        catch (PublishException)
        {
            return (output, null);
        }
    }

    private static void WriteBuild(VerbOutput o, BuildResult result, string fingerprint, bool gameKey)
    {
        var keyText = $"key {fingerprint}" + (gameKey ? " (the game's)" : "");
        if (!result.DryRun)
        {
            o.Line($"Built patch {result.PatchId}: {result.FileCount} files, {VerbOutput.Size(result.TotalBytes)}, signed into {Path.Combine(result.Output, PatchListFormat.SigFileName)} with {keyText}");
        }
        else
        {
            var counts = string.Join(", ", Enum.GetValues<FileChange>().Select(c => $"{result.Files.Count(f => f.Change == c)} {Word(c)}"));
            o.Line($"Dry run, nothing written: patch {result.PatchId} into {result.Output} would list {result.FileCount} files, {VerbOutput.Size(result.TotalBytes)} ({counts}), signed with {keyText}");
            foreach (var f in result.Files.Where(f => f.Change != FileChange.Unchanged))
            {
                o.Line($"  {Word(f.Change),-7} {SafePaths.Printable(f.RelPath)} ({VerbOutput.Size(f.Size)})");
            }
        }

        if (result.Removed.Count > 0)
        {
            var names = string.Join(", ", result.Removed.Take(10).Select(SafePaths.Printable)) + (result.Removed.Count > 10 ? ", ..." : "");
            o.Line($"{(result.DryRun ? "Would delete" : "Deleted")} {result.Removed.Count} {(result.Removed.Count == 1 ? "file" : "files")} the new list does not name ({names})");
        }
    }

    private static string Word(FileChange change) => change switch
    {
        FileChange.New => "new",
        FileChange.Changed => "changed",
        _ => "unchanged",
    };

    private static BuildJson BuildJson(BuildResult result, string keyPath, string fingerprint, bool? matches, CheckKey? gameKey, PreviousJson? previous) => new(
        result.PatchId, result.Output, result.DryRun, result.FileCount, result.TotalBytes,
        result.Files.Count(f => f.Change == FileChange.New), result.Files.Count(f => f.Change == FileChange.Changed), result.Files.Count(f => f.Change == FileChange.Unchanged),
        new SigningKeyJson(fingerprint, keyPath, matches, gameKey?.Json),
        [.. result.Files.Select(f => new BuildFileJson(f.RelPath, f.Size, Convert.ToHexStringLower(f.Sha256), Word(f.Change)))],
        result.Removed, previous, result.BootProblems);

    private static PreviousJson PreviousJson(string folder, PatchListFormat.Document? previous, PatchDiffResult diff) => new(
        folder, previous?.PatchId, previous is null, diff.Downloads.Count, diff.DownloadBytes, diff.DownloadBytesWithReuse, diff.Unchanged,
        [.. diff.Downloads.Select(d => new DownloadJson(d.RelPath, d.Size, d.IsNew ? "new" : "changed", d.IsNew ? d.Size : d.WithReuse))], diff.Dropped);

    private static Command VerifyCommand(IAnsiConsole console, TextWriter error)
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
        var game = GameOption("the list is checked against the key it embeds, unless --key is given");
        var maxTransfers = new Option<int>("--max-transfers")
        {
            Description = $"With a base URL: files fetched at once, as the game's --max-transfers (default {PatchFiles.DefaultMaxTransfers}; 1 fetches them one after another)",
            DefaultValueFactory = _ => PatchFiles.DefaultMaxTransfers,
        };
        maxTransfers.Validators.Add(r =>
        {
            if (ParsedInt(r) < 1)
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
        cmd.SetAction((r, token) =>
        {
            var o = new VerbOutput(console, error, r.GetValue(quiet), r.GetValue(json));
            var where = r.GetValue(target);
            var source = where is null ? r.GetValue(list)!.FullName : RemoteVerifier.IsUrl(where) ? where : Path.GetFullPath(where);
            CheckKey? checkKey = null;
            return Guard(error, async () =>
            {
                checkKey = CheckKey.Resolve(r.GetValue(key)?.FullName, r.GetValue(game)?.FullName);
                VerifyResult result;
                if (where is not null && RemoteVerifier.IsUrl(where))
                {
                    var baseUrl = RemoteVerifier.ParseBase(where);
                    source = baseUrl.AbsoluteUri;
                    result = await WithProgressAsync(o, "Fetching files", bar =>
                        RemoteVerifier.RunAsync(baseUrl, checkKey.Key, bar.Total, bar.Done, maxTransfers: r.GetValue(maxTransfers), ct: token, gameDir: checkKey.GameDir));
                }
                else
                {
                    result = await VerifyLocal(o, where, r.GetValue(list), r.GetValue(sig), r.GetValue(files), checkKey, token);
                }

                o.Write(() => new VerifyJson(result.Valid, source, result.PatchId, result.FileCount, result.FilesChecked, checkKey.Json, result.Problems, result.Warnings), PublishJson.Readable.VerifyJson);

                if (!result.Valid)
                {
                    foreach (var problem in result.Problems)
                    {
                        error.WriteLine("invalid: " + problem);
                    }

                    return 1;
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
        });
        return cmd;
    }

    private static Task<VerifyResult> VerifyLocal(VerbOutput o, string? folder, FileInfo? list, FileInfo? sig, DirectoryInfo? files, CheckKey key, CancellationToken ct)
    {
        var dir = folder is null ? null : new DirectoryInfo(folder);
        var listPath = dir is null ? list!.FullName : Path.Combine(dir.FullName, PatchListFormat.FileName);
        var sigPath = dir is null ? sig!.FullName : Path.Combine(dir.FullName, PatchListFormat.SigFileName);
        var filesRoot = dir?.FullName ?? files?.FullName;
        if (dir is not null && !dir.Exists)
        {
            throw new PublishException($"the CDN folder '{dir.FullName}' does not exist");
        }

        return filesRoot is null
            ? Task.FromResult(ListVerifier.Run(listPath, sigPath, key.Key, null, ct: ct, gameDir: key.GameDir))
            : WithProgressAsync(o, "Checking files", bar =>
            {
                bar.Total(ListVerifier.ListedBytes(listPath));
                return Task.FromResult(ListVerifier.Run(listPath, sigPath, key.Key, filesRoot, bar.Add, ct, key.GameDir));
            });
    }

    private static Command ShowCommand(IAnsiConsole console, TextWriter error)
    {
        var target = new Argument<string>("cdn")
        {
            Description = "A CDN folder, or the base URL of a deployed CDN (http://, https:// or file://): only its aList00.dat and aList00.sig are read",
        };
        var key = new Option<FileInfo?>("--key", "-k") { Description = "Public key (PEM) the list must verify under (default: the key the game embeds, see --game)" };
        var game = GameOption("the list must verify under the key it embeds, unless --key is given");
        var json = VerbOutput.JsonOption("the patch");
        var quiet = VerbOutput.QuietOption();
        var cmd = new Command("show", "Print a patch's id, the fingerprint of the key its signature verifies under, its file count and total size, and each file with its size and SHA-256 digest. A list whose signature does not verify under that key is refused (exit 1), as the game would refuse it; the files themselves are not read (verify checks them).")
        {
            target, key, game, json, quiet,
        };
        cmd.SetAction((r, token) => Guard(error, async () =>
        {
            var o = new VerbOutput(console, error, r.GetValue(quiet), r.GetValue(json));
            var checkKey = CheckKey.Resolve(r.GetValue(key)?.FullName, r.GetValue(game)?.FullName);
            var (source, doc) = await PatchShow.ReadAsync(r.GetValue(target)!, checkKey, token);
            var total = doc.Files.Sum(f => f.Size);
            o.Line($"Patch {doc.PatchId} ({source}): {doc.Files.Count} files, {VerbOutput.Size(total)}, signature good under key {checkKey.Described}");
            foreach (var f in doc.Files)
            {
                o.Line($"  {VerbOutput.Size(f.Size),9}  {Convert.ToHexStringLower(f.Sha256)}  {SafePaths.Printable(f.RelPath)}");
            }

            o.Write(() => new ShowJson(doc.PatchId, source, checkKey.Json, doc.Files.Count, total,
                [.. doc.Files.Select(f => new ShowFileJson(f.RelPath, f.Size, Convert.ToHexStringLower(f.Sha256)))]), PublishJson.Readable.ShowJson);
            return 0;
        }));
        return cmd;
    }

    private static Command ServeCommand(TextWriter output, TextWriter error)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "Folder to serve (a CDN folder from build)", Required = true };
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (0 picks a free one)", Required = true };
        var delayMs = new Option<int>("--delay-ms") { Description = "Wait this many milliseconds before each answer, as a slow link would (default 0), so a boot is still fetching while a patch is built into the folder" };
        delayMs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0)
            {
                r.AddError($"--delay-ms {r.GetValueOrDefault<int>()} is negative; give 0 or more");
            }
        });
        var cmd = new Command("serve", "Serve a folder as static files on 127.0.0.1 only, logging each request, until Ctrl+C.") { root, port, delayMs };
        cmd.SetAction((r, ct) => Guard(error, async () =>
        {
            var delay = TimeSpan.FromMilliseconds(r.GetValue(delayMs));
            await using var server = await CdnServer.StartAsync(r.GetValue(root)!.FullName, r.GetValue(port), output, delay, ct);
            var held = delay > TimeSpan.Zero ? $", each answer {r.GetValue(delayMs)} ms late" : "";
            output.WriteLine($"Serving {r.GetValue(root)!.FullName} at {server.Address}{held} (Ctrl+C to stop)");
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, server.Stopping);
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }

            return 0;
        }));
        return cmd;
    }

    private static Command DemoCommand(TextWriter output, TextWriter error, TimeSpan gracePeriod)
    {
        var game = new Option<FileInfo?>("--game")
        {
            Description = "The game to start (a .dll is run with dotnet; default: this checkout's src/Qel.Game, built first)",
        };
        var cdn = new Option<DirectoryInfo?>("--cdn") { Description = "The CDN folder to serve (default: the cdn/ folder the game build staged beside the game)" };
        var noBuild = new Option<bool>("--no-build") { Description = "Do not build the game first" };
        var configuration = new Option<string>("--configuration", "-c")
        {
            Description = "The game build configuration",
            DefaultValueFactory = _ => DemoRunner.ToolConfiguration,
        };
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (default 0: a free one)" };
        var cmd = new Command("demo", "Serve the signed demo patch on 127.0.0.1 and start the game against it over HTTP; the server stops when the game exits. Options the demo does not know (--headless, --fast, ...) and everything after -- go to the game.")
        {
            game, cdn, noBuild, configuration, port,
        };
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction((r, ct) => Guard(error, () => DemoRunner.RunAsync(new DemoOptions
        {
            Game = r.GetValue(game)?.FullName,
            Cdn = r.GetValue(cdn)?.FullName,
            NoBuild = r.GetValue(noBuild),
            Configuration = r.GetValue(configuration)!,
            Port = r.GetValue(port),
            GameArgs = r.UnmatchedTokens,
            GracePeriod = gracePeriod,
        }, output, error, ct)));
        return cmd;
    }

    private static void WriteDiff(VerbOutput o, string previousDir, PatchListFormat.Document? previous, PatchDiffResult diff, int fileCount)
    {
        o.Line(previous is null
            ? $"No patch list in {previousDir}: a first release; a player downloads all {fileCount} files, {VerbOutput.Size(diff.DownloadBytes)}"
            : $"A player with patch {diff.PreviousPatchId} ({previousDir}) downloads {diff.Downloads.Count} of {fileCount} files, {VerbOutput.Size(diff.DownloadBytes)}; {diff.Unchanged} stay cached");
        if (previous is not null && diff.Downloads.Any(d => !d.IsNew))
        {
            o.Line($"Download without reuse {VerbOutput.Size(diff.DownloadBytes)}, with reuse {VerbOutput.Size(diff.DownloadBytesWithReuse)} (of a changed file, only the chunks its cached version lacks, and its chunk index)");
        }

        foreach (var d in diff.Downloads)
        {
            var reuse = d.IsNew ? "" : d.WithReuse is { } bytes ? $"; with reuse {VerbOutput.Size(bytes)}" : "; previous version not at hand, counted whole";
            o.Line($"  {(d.IsNew ? "new    " : "changed")} {d.RelPath} ({VerbOutput.Size(d.Size)}{reuse})");
        }

        if (diff.Dropped.Count > 0)
        {
            var names = string.Join(", ", diff.Dropped.Take(10)) + (diff.Dropped.Count > 10 ? ", ..." : "");
            o.Line($"No longer listed: {diff.Dropped.Count} {(diff.Dropped.Count == 1 ? "file" : "files")} ({names})");
        }
    }

    /// <summary>
    /// A bar for <paramref name="work"/> where a person watches stdout (<see cref="VerbOutput.ShowsProgress"/>), full
    /// once the work is done; elsewhere the work's reports go nowhere.
    /// </summary>
    private static async Task<T> WithProgressAsync<T>(VerbOutput o, string label, Func<ByteBar, Task<T>> work)
    {
        if (!o.ShowsProgress)
        {
            return await work(new ByteBar(null));
        }

        return await o.Console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                var task = ctx.AddTask(label, maxValue: 1);
                var result = await work(new ByteBar(task));
                task.Value = task.MaxValue;
                return result;
            });
    }

    /// <summary><see cref="WithProgressAsync"/> for work that runs on the calling thread, as a synchronous verb's does.</summary>
    private static T WithProgress<T>(VerbOutput o, string label, Func<ByteBar, T> work) =>
        Ended(WithProgressAsync(o, label, bar => Task.FromResult(work(bar))));

    /// <summary>What a verb's work tells its bar, in bytes: the total, then the bytes done so far or each chunk as it is done.</summary>
    private sealed class ByteBar(ProgressTask? task)
    {
        public void Total(long bytes) => task?.MaxValue = Math.Max(1, bytes);

        public void Done(long bytes) => task?.Value = bytes;

        // The hashing runs in parallel, so this comes from several threads at once; Spectre's task locks its updates.
        public void Add(int bytes) => task?.Increment(bytes);
    }

    // Validators run on a value that did not parse too (it has its own error already); these look only at one that did.
    private static int? ParsedInt(OptionResult r) =>
        r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    // "Qel.Publish build": the names from the root to the verb the help line is for.
    private static string CommandPath(CommandResult command)
    {
        var names = new List<string>();
        for (SymbolResult? c = command; c is not null; c = c.Parent)
        {
            if (c is CommandResult r)
            {
                names.Insert(0, r.Command.Name);
            }
        }

        return string.Join(' ', names);
    }

    /// <summary>
    /// Every verb's action runs through here: a <see cref="PublishException"/> is its one-line "error: ..." and exit 1,
    /// once <paramref name="failed"/> has had its say; any other exit code (build's 3, a refused list's 1, the game's
    /// own under demo) is the verb's. A command line that does not parse (64) never gets this far.
    /// </summary>
    private static async Task<int> Guard(TextWriter error, Func<Task<int>> action, Action<PublishException>? failed = null)
    {
        try
        {
            return await action();
        }
        catch (PublishException e)
        {
            failed?.Invoke(e);
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The guard for keygen, content and build, which stay synchronous actions: the command line leaves Ctrl+C to the
    /// tool's own token for those, so a build stopped midway takes back its copies however long that takes, where an
    /// asynchronous action is cut off two seconds after the signal.
    /// </summary>
    private static int Guard(TextWriter error, Func<int> action) => Ended(Guard(error, () => Task.FromResult(action())));

    // Work that ran on this thread has ended by the time its task is back (Spectre's own synchronous Start reads its
    // task the same way); a failure other than a PublishException comes out as itself, not wrapped.
#pragma warning disable RS0030 // see above: nothing is left to wait for
    private static T Ended<T>(Task<T> task) => task.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
