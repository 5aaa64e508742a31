using System.CommandLine;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>The publish tool's verbs. Every verb returns 0 on success and 1 with a one-line reason on failure.</summary>
internal static class PublishCli
{
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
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
            return root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct);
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
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "CDN folder to lay out: the files, aList00.dat and aList00.sig (replaced whole)", Required = true };
        var patchId = new Option<int>("--patch-id") { Description = "Patch number written into the list", Required = true };
        var key = new Option<FileInfo>("--key", "-k")
        {
            Description = "Private key (PEM) to sign with (default: the local key the game build made)",
            DefaultValueFactory = _ => new FileInfo(KeyFiles.DefaultPrivateKey),
        };
        var force = new Option<bool>("--force") { Description = "Replace an output folder that is not empty and holds no patch list" };
        var cmd = new Command("build", "Hash every file of a folder into a signed patch list and lay out a CDN folder.") { input, output, patchId, key, force };
        cmd.SetAction(r => Guard(error, () =>
        {
            var result = WithProgress(console, "Hashing and copying", (onTotal, progress) =>
                ListBuilder.Run(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName, r.GetValue(key)!.FullName, r.GetValue(patchId), r.GetValue(force), onTotal, progress, ct));
            console.Profile.Out.Writer.WriteLine($"Built patch {result.PatchId}: {result.FileCount} files, {result.TotalBytes} bytes, signed into {Path.Combine(result.Output, AndroidPatchList.SigFileName)}");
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
        var folder = new Argument<DirectoryInfo?>("cdn-folder") { Description = "A CDN folder: its aList00.dat, aList00.sig and every listed file are checked", Arity = ArgumentArity.ZeroOrOne };
        var list = new Option<FileInfo?>("--list") { Description = "A list file to check instead of a folder (with --sig)" };
        var sig = new Option<FileInfo?>("--sig") { Description = "The signature file of --list" };
        var files = new Option<DirectoryInfo?>("--files") { Description = "With --list: also check the listed files under this folder" };
        var key = new Option<FileInfo?>("--key", "-k") { Description = "Public key (PEM) to check with (default: the key this build of the game embeds)" };
        var cmd = new Command("verify", "Check a patch list's signature and format, and each listed file's digest. Exit 0 when valid, 1 with the reason otherwise.") { folder, list, sig, files, key };
        cmd.Validators.Add(r =>
        {
            var hasFolder = r.GetValue(folder) is not null;
            var hasList = r.GetValue(list) is not null || r.GetValue(sig) is not null;
            if (hasFolder == hasList)
            {
                r.AddError("give either a CDN folder, or --list and --sig");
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
        cmd.SetAction(r => Guard(error, () =>
        {
            var dir = r.GetValue(folder);
            var listPath = dir is null ? r.GetValue(list)!.FullName : Path.Combine(dir.FullName, AndroidPatchList.FileName);
            var sigPath = dir is null ? r.GetValue(sig)!.FullName : Path.Combine(dir.FullName, AndroidPatchList.SigFileName);
            var filesRoot = dir?.FullName ?? r.GetValue(files)?.FullName;
            if (dir is not null && !dir.Exists)
            {
                throw new PublishException($"the CDN folder '{dir.FullName}' does not exist");
            }

            var keyFile = r.GetValue(key);
            var publicKey = keyFile is null ? KeyFiles.BuiltIn() : KeyFiles.LoadPublic(keyFile.FullName);
            var result = filesRoot is null
                ? ListVerifier.Run(listPath, sigPath, publicKey, null, ct: ct)
                : WithProgress(console, "Checking files", (onTotal, progress) =>
                {
                    onTotal(ListVerifier.ListedBytes(listPath));
                    return ListVerifier.Run(listPath, sigPath, publicKey, filesRoot, progress, ct);
                });

            if (!result.Valid)
            {
                foreach (var problem in result.Problems)
                {
                    error.WriteLine("invalid: " + problem);
                }

                return 1;
            }

            var checkedFiles = result.FilesChecked ? "every file's digest matches" : "files not checked";
            console.Profile.Out.Writer.WriteLine($"Valid: patch {result.PatchId}, {result.FileCount} files, signature good, {checkedFiles}");
            return 0;
        }));
        return cmd;
    }

    private static Command ServeCommand(TextWriter output, TextWriter error)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "Folder to serve (a CDN folder from build)", Required = true };
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (0 picks a free one)", Required = true };
        var cmd = new Command("serve", "Serve a folder as static files on 127.0.0.1 only, logging each request, until Ctrl+C.") { root, port };
        cmd.SetAction(async (r, ct) =>
        {
            try
            {
                await using var server = await CdnServer.StartAsync(r.GetValue(root)!.FullName, r.GetValue(port), output, ct);
                output.WriteLine($"Serving {r.GetValue(root)!.FullName} at {server.Address} (Ctrl+C to stop)");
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
