using System.CommandLine;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>The publish tool's verbs. Every verb returns 0 on success and 1 with a one-line reason on failure.</summary>
internal static class PublishCli
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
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
            BuildCommand(console, error, ct),
            VerifyCommand(console, error, ct),
            ServeCommand(output, error),
            DemoCommand(output, error),
        };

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
            return await root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct).ConfigureAwait(false);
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
        var cmd = new Command("keygen", "Make a 2048-bit RSA key pair for signing patch lists; the private file is readable by its owner only.") { dir, force };
        cmd.SetAction(r => Guard(error, () =>
        {
            var (privatePath, publicPath) = KeyFiles.Generate(r.GetValue(dir)!.FullName, r.GetValue(force));
            console.Profile.Out.Writer.WriteLine($"Private key: {privatePath} (keep it off the repository)");
            console.Profile.Out.Writer.WriteLine($"Public key:  {publicPath} (the game build embeds this one; rebuild Qel.AOT)");
            return 0;
        }));
        return cmd;
    }

    private static Command ContentCommand(IAnsiConsole console, TextWriter error)
    {
        var input = new Option<DirectoryInfo>("--input", "-i") { Description = "Hot-content folder: content.json (catalog id, bundles) and the scenes, templates, textures, sounds and texts", Required = true };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Output folder: streaming/ (shipped in the game) and patch/ (what a patch carries), each replaced whole", Required = true };
        var cmd = new Command("content", "Build hot content into a catalog and bundle files: local bundles for the game's streaming assets, and the patch's copies with the remote bundles and catalog.") { input, output };
        cmd.SetAction(r => Guard(error, () =>
        {
            var result = ContentBuilder.Run(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName);
            var remote = result.RemoteBundles.Count == 0 ? "none remote" : "remote: " + string.Join(", ", result.RemoteBundles);
            console.Profile.Out.Writer.WriteLine($"Built {result.AssetCount} assets into {result.BundleCount} bundles ({remote}); streaming assets in {result.Streaming}, patch files in {result.Patch}");
            return 0;
        }));
        return cmd;
    }

    private static Command BuildCommand(IAnsiConsole console, TextWriter error, CancellationToken ct)
    {
        var input = new Option<DirectoryInfo>("--input", "-i") { Description = "Folder of patch files; every file below it is listed under its relative path", Required = true };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "CDN folder to lay out: the files, aList00.dat and aList00.sig, published in place (new and changed files, then the signature, then the list, each by rename) so players booting from it always see a whole patch", Required = true };
        var patchId = new Option<int?>("--patch-id") { Description = "Patch number written into the list (0 or more; default with --previous: the previous patch's number + 1)" };
        patchId.Validators.Add(r =>
        {
            // The list itself holds any 32-bit number, but a negative one here is far likelier a typo than a plan.
            if (r.GetValueOrDefault<int?>() is < 0)
            {
                r.AddError($"--patch-id {r.GetValueOrDefault<int?>()} is negative; patch numbers are 0 or more");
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
            Description = "Sign only with the pair of the public key this build of the game embeds; any other key exits 3 and writes nothing",
        };
        var previous = new Option<DirectoryInfo?>("--previous")
        {
            Description = "The CDN folder of the patch players have now (also --out itself): number this patch after it and report which files they will download for this one, and how many bytes; a folder that is missing or holds no list is a first release",
        };
        previous.Validators.Add(r =>
        {
            // Players' lists are compared on disk; a URL would otherwise be read as a folder named "http:".
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Contains("://", StringComparison.Ordinal))
            {
                r.AddError($"--previous takes the CDN folder of the patch players have now, not a URL: '{r.Tokens[0].Value}'");
            }
        });
        var cmd = new Command("build", "Hash every file of a folder into a signed patch list and lay out a CDN folder.") { input, output, patchId, key, force, gameKeyOnly, previous, prune, allowRollback };
        cmd.Validators.Add(r =>
        {
            if (r.GetValue(patchId) is null && r.GetValue(previous) is null)
            {
                r.AddError("Option '--patch-id' is required without --previous.");
            }
        });
        cmd.SetAction(r => Guard(error, () =>
        {
            if (r.GetValue(gameKeyOnly) && !KeyFiles.SignsForGame(r.GetValue(key)!.FullName))
            {
                error.WriteLine($"not built: the private key '{r.GetValue(key)!.FullName}' is not the pair of the public key this build of the game embeds");
                return 3;
            }

            // Read first: the previous patch is often the very folder this build replaces.
            var prevDir = r.GetValue(previous)?.FullName;
            var before = prevDir is null ? null : PatchDiff.ReadPrevious(prevDir);
            var id = prevDir is null ? r.GetValue(patchId)!.Value : PatchDiff.ResolveId(before, prevDir, r.GetValue(patchId), r.GetValue(allowRollback));
            var result = WithProgress(console, "Hashing and copying", (onTotal, progress) =>
                ListBuilder.Run(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName, r.GetValue(key)!.FullName, id, r.GetValue(force), onTotal, progress, ct,
                    prune: r.GetValue(prune), beforePublish: files => PatchDiff.CheckRebuild(before, prevDir!, id, files)));
            var writer = console.Profile.Out.Writer;
            writer.WriteLine($"Built patch {result.PatchId}: {result.FileCount} files, {result.TotalBytes} bytes, signed into {Path.Combine(result.Output, AndroidPatchList.SigFileName)}");
            if (prevDir is not null)
            {
                WriteDiff(writer, prevDir, before, PatchDiff.Compare(before ?? new AndroidPatchList.Document(), PatchDiff.ReadPrevious(result.Output)!), result.FileCount);
            }

            if (!result.MatchesGameKey)
            {
                error.WriteLine("warning: the signing key is not the key this build of the game embeds; the game will refuse this list unless it is built with the matching public key");
            }

            return 0;
        }));
        return cmd;
    }

    private static Command VerifyCommand(IAnsiConsole console, TextWriter error, CancellationToken ct)
    {
        var target = new Argument<string?>("cdn")
        {
            Description = "A CDN folder, or the base URL of a deployed CDN (http://, https:// or file://): its aList00.dat, aList00.sig and every listed file are checked",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var list = new Option<FileInfo?>("--list") { Description = "A list file to check instead of a folder (with --sig)" };
        var sig = new Option<FileInfo?>("--sig") { Description = "The signature file of --list" };
        var files = new Option<DirectoryInfo?>("--files") { Description = "With --list: also check the listed files under this folder" };
        var key = new Option<FileInfo?>("--key", "-k") { Description = "Public key (PEM) to check with (default: the key this build of the game embeds)" };
        var maxTransfers = new Option<int>("--max-transfers")
        {
            Description = $"With a base URL: files fetched at once, as the game's --max-transfers (default {ScrPatcher.DefaultMaxTransfers}; 1 fetches them one after another)",
            DefaultValueFactory = _ => ScrPatcher.DefaultMaxTransfers,
        };
        maxTransfers.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1)
            {
                r.AddError("--max-transfers must be 1 or more");
            }
        });
        var cmd = new Command("verify", $"Check a patch list's signature and format, and each listed file's size and digest, in a folder or on a deployed CDN. A base URL is read with the game's transfers: the list and signature fail after {ScrPatcher.ListTimeoutSec} s without a byte, each file after {ScrPatcher.FileTimeoutSec} s, never for taking long while bytes flow; the first fault in list order is named. Exit 0 when valid, 1 with the reason otherwise.")
        {
            target, list, sig, files, key, maxTransfers,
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
        cmd.SetAction(async (r, token) =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, token);
            try
            {
                var keyFile = r.GetValue(key);
                var publicKey = keyFile is null ? KeyFiles.BuiltIn() : KeyFiles.LoadPublic(keyFile.FullName);
                var where = r.GetValue(target);
                VerifyResult result;
                if (where is not null && RemoteVerifier.IsUrl(where))
                {
                    var baseUrl = RemoteVerifier.ParseBase(where);
                    result = await WithProgressAsync(console, "Fetching files", (onTotal, onDone) =>
                        RemoteVerifier.RunAsync(baseUrl, publicKey, onTotal, onDone, maxTransfers: r.GetValue(maxTransfers), ct: both.Token));
                }
                else
                {
                    result = VerifyLocal(console, where, r.GetValue(list), r.GetValue(sig), r.GetValue(files), publicKey, both.Token);
                }

                if (!result.Valid)
                {
                    foreach (var problem in result.Problems)
                    {
                        error.WriteLine("invalid: " + problem);
                    }

                    return 1;
                }

                var checkedFiles = result.FilesChecked ? "every file's size and digest match" : "files not checked";
                console.Profile.Out.Writer.WriteLine($"Valid: patch {result.PatchId}, {result.FileCount} files, signature good, {checkedFiles}");
                return 0;
            }
            catch (PublishException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return cmd;
    }

    private static VerifyResult VerifyLocal(IAnsiConsole console, string? folder, FileInfo? list, FileInfo? sig, DirectoryInfo? files, PatchPublicKey publicKey, CancellationToken ct)
    {
        var dir = folder is null ? null : new DirectoryInfo(folder);
        var listPath = dir is null ? list!.FullName : Path.Combine(dir.FullName, AndroidPatchList.FileName);
        var sigPath = dir is null ? sig!.FullName : Path.Combine(dir.FullName, AndroidPatchList.SigFileName);
        var filesRoot = dir?.FullName ?? files?.FullName;
        if (dir is not null && !dir.Exists)
        {
            throw new PublishException($"the CDN folder '{dir.FullName}' does not exist");
        }

        return filesRoot is null
            ? ListVerifier.Run(listPath, sigPath, publicKey, null, ct: ct)
            : WithProgress(console, "Checking files", (onTotal, progress) =>
            {
                onTotal(ListVerifier.ListedBytes(listPath));
                return ListVerifier.Run(listPath, sigPath, publicKey, filesRoot, progress, ct);
            });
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
        cmd.SetAction(async (r, ct) =>
        {
            try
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
            }
            catch (PublishException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return cmd;
    }

    private static Command DemoCommand(TextWriter output, TextWriter error)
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
        cmd.SetAction(async (r, ct) =>
        {
            try
            {
                return await DemoRunner.RunAsync(new DemoOptions
                {
                    Game = r.GetValue(game)?.FullName,
                    Cdn = r.GetValue(cdn)?.FullName,
                    NoBuild = r.GetValue(noBuild),
                    Configuration = r.GetValue(configuration)!,
                    Port = r.GetValue(port),
                    GameArgs = r.UnmatchedTokens,
                }, output, error, ct);
            }
            catch (PublishException e)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return cmd;
    }

    private static void WriteDiff(TextWriter writer, string previousDir, AndroidPatchList.Document? previous, PatchDiffResult diff, int fileCount)
    {
        writer.WriteLine(previous is null
            ? $"No patch list in {previousDir}: a first release; a player downloads all {fileCount} files, {diff.DownloadBytes} bytes"
            : $"A player with patch {diff.PreviousPatchId} ({previousDir}) downloads {diff.Downloads.Count} of {fileCount} files, {diff.DownloadBytes} bytes; {diff.Unchanged} stay cached");
        foreach (var d in diff.Downloads)
        {
            writer.WriteLine($"  {(d.IsNew ? "new    " : "changed")} {d.RelPath} ({d.Size} bytes)");
        }

        if (diff.Dropped.Count > 0)
        {
            var names = string.Join(", ", diff.Dropped.Take(10)) + (diff.Dropped.Count > 10 ? ", ..." : "");
            writer.WriteLine($"No longer listed: {diff.Dropped.Count} {(diff.Dropped.Count == 1 ? "file" : "files")} ({names})");
        }
    }

    /// <summary>A bar for <paramref name="work"/>, which reports the total and then the bytes done so far (not increments).</summary>
    private static async Task<T> WithProgressAsync<T>(IAnsiConsole console, string label, Func<Action<long>, Action<long>, Task<T>> work)
    {
        if (!console.Profile.Capabilities.Interactive)
        {
            return await work(_ => { }, _ => { });
        }

        return await console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                var task = ctx.AddTask(label, maxValue: 1);
                var result = await work(total => task.MaxValue = Math.Max(1, total), done => task.Value = done);
                task.Value = task.MaxValue;
                return result;
            });
    }

    private static T WithProgress<T>(IAnsiConsole console, string label, Func<Action<long>, Action<int>, T> work)
    {
        if (!console.Profile.Capabilities.Interactive)
        {
            return work(_ => { }, _ => { });
        }

        return console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(label, maxValue: 1);
                var result = work(total => task.MaxValue = Math.Max(1, total), n => task.Increment(n));
                task.Value = task.MaxValue;
                return result;
            });
    }

    private static int Guard(TextWriter error, Func<int> action)
    {
        try
        {
            return action();
        }
        catch (PublishException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
