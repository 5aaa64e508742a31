/*
 * Defines the `build` command's options and checks, then runs one build and reports on it. Command
 * turns a parsed command line into a BuildRequest, and Run carries it out: game key first, then
 * the previous patch and the patch number, then ListBuilder, and last the text, the JSON and the
 * warnings. The previous patch has to be read before ListBuilder runs, since both may use the same
 * folder. BuildResult and the optional PatchDiffResult feed both the text and the JSON, so the two
 * reports agree. VerbOutput decides which of them is printed.
 */
using System.CommandLine;
using System.Globalization;
using Qel.Patching;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// `build`: a folder of patch files hashed into a signed patch list and laid out as a CDN folder (<see cref="ListBuilder"/>),
/// checked against the game's key and the previous patch, and what players will download for it.
/// </summary>
internal static class BuildVerb
{
    /// <summary>
    /// The validators run while the command line is parsed, so a line that one of them refuses
    /// never reaches Run. Run relies on that for the values it reads without a null check.
    /// </summary>
    public static Command Command(IAnsiConsole console, TextWriter error, BuildHooks hooks, string? checkoutGame, CancellationToken ct)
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
                // The leading sign is allowed so that "-5" parses here and gets the validator's
                // clearer message about negative numbers. "1,000", "5.0" and 2147483648 (one past
                // the int range) fail and get the error below.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                {
                    return n;
                }

                r.AddError($"--patch-id takes a whole number from 0 to {int.MaxValue}, not '{text}'");
                // The null is only a filler: the error just added already keeps the action from
                // running, so it is not taken for a left-out --patch-id.
                return null;
            },
        };
        patchId.Validators.Add(r =>
        {
            // The list itself holds any 32-bit number, but a negative one here is far likelier a typo than a plan.
            if (VerbOptions.ParsedInt(r) is < 0 and var negative)
            {
                r.AddError($"--patch-id {negative} is negative; patch numbers are 0 or more");
            }
        });
        // The default means a key path is present even when --key is left out, which is why the
        // action reads it without a null check.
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
        var game = VerbOptions.Game("the signing key is checked against the key it embeds");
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
        // Neither option has a default value, so a null result means it was not on the command
        // line. Run depends on this rule: without --previous it takes the value of --patch-id
        // unconditionally.
        cmd.Validators.Add(r =>
        {
            // Whether they were given, not their values: a value that does not parse has its own error already.
            if (r.GetResult(patchId) is null && r.GetResult(previous) is null)
            {
                r.AddError("Option '--patch-id' is required without --previous.");
            }
        });
        // Values are read only when the action runs, after parsing has succeeded. The number Run
        // returns is the verb's result: 0 for a finished build, NotGameKeyExit for a refused key.
        cmd.SetAction(r => PublishCli.Guard(error, () => Run(new BuildRequest
        {
            Input = r.GetValue(input)!.FullName,
            Output = r.GetValue(output)!.FullName,
            PrivateKey = r.GetValue(key)!.FullName,
            PatchId = r.GetValue(patchId),
            Previous = r.GetValue(previous)?.FullName,
            AllowRollback = r.GetValue(allowRollback),
            Force = r.GetValue(force),
            Prune = r.GetValue(prune),
            DryRun = r.GetValue(dryRun),
            Game = r.GetValue(game)?.FullName,
            CheckoutGame = checkoutGame,
            GameKeyOnly = r.GetValue(gameKeyOnly),
            Json = r.GetValue(json),
            Quiet = r.GetValue(quiet),
        }, console, error, hooks, ct)));
        return cmd;
    }

    /// <summary>
    /// Mismatched keys and boot problems are only warnings here. Apart from the --game-key-only
    /// refusal, what stops a build is an exception, which passes through to the guard around the
    /// action.
    /// </summary>
    private static int Run(BuildRequest request, IAnsiConsole console, TextWriter error, BuildHooks hooks, CancellationToken ct)
    {
        var o = new VerbOutput(console, error, request.Quiet, request.Json);

        // The game's own key; without one found, a plain build goes on and says the key went unchecked.
        CheckKey? gameKey = null;
        // Set only when the search for a game failed and the build went on regardless; gameKey is
        // then null, and the text ends up in the closing warning.
        string? noGame = null;
        try
        {
            gameKey = CheckKey.OfGame(GameFolder.Find(request.Game, keyOption: false, request.CheckoutGame));
        }
        catch (PublishException e) when (request.Game is null && !request.GameKeyOnly)
        {
            // A missing game is tolerated only when nobody asked for one. With --game or
            // --game-key-only the filter does not match and the exception ends the verb, so
            // gameKey is not null in the check below.
            noGame = e.Message;
        }

        if (request.GameKeyOnly)
        {
            // Compared before the previous patch is read or any file is hashed, so a wrong key is
            // refused early and with the output folder untouched.
            var signing = KeyFiles.PublicOf(request.PrivateKey);
            if (!KeyFiles.SameKey(signing, gameKey!.Key))
            {
                // Goes straight to stderr, so --quiet and --json do not hide why nothing was
                // built.
                error.WriteLine($"not built: the private key '{request.PrivateKey}' is not the pair of the public key this build of the game embeds (its key is {KeyFiles.Fingerprint(signing)}; the game's is {gameKey.Fingerprint}, from '{gameKey.File}')");
                return PublishCli.NotGameKeyExit;
            }
        }

        // Read first: the previous patch is often the very folder this build replaces.
        var prevDir = request.Previous;
        // Null has two meanings: no --previous was given, or its folder holds no list (a first
        // release). prevDir tells them apart. A list that does not parse throws here and ends the
        // build, unlike in ServedPatch.
        var before = prevDir is null ? null : PatchDiff.ReadPrevious(prevDir);
        // Without --previous the number is taken as given. With it, ResolveId settles the number
        // from the old list, the requested id and --allow-rollback.
        var id = prevDir is null ? request.PatchId!.Value : PatchDiff.ResolveId(before, prevDir, request.PatchId, request.AllowRollback);

        // A dry run always says what players would download: from --previous, else from the patch --out serves now.
        var (diffDir, diffList) = prevDir is not null ? (prevDir, before) : request.DryRun ? ServedPatch(request.Output) : (null, null);

        // The chunks players hold of the files this patch changes, read while the folder still serves them.
        IReadOnlyDictionary<string, long>? reuse = null;
        var result = o.WithProgress(request.DryRun ? "Hashing" : "Hashing and copying", bar =>
            new ListBuilder(hooks).Run(request, id, gameKey?.GameDir, new BuildCallbacks
            {
                OnTotal = bar.Total,
                OnHashed = bar.Add,
                BeforePublish = (files, indexes) =>
                {
                    // This needs the hashed entries, so it cannot run any earlier. It is given the
                    // --previous list, not diffList: a patch that a dry run merely finds in --out
                    // is reported on, not checked against.
                    PatchDiff.CheckRebuild(before, prevDir!, id, files);
                    reuse = diffList is null ? null : ReuseCosts.Read(diffDir!, diffList, files, indexes, ct);
                },
            }, ct));

        // A null diffDir means no comparison was asked for. A folder without a list is compared
        // with an empty document instead, so every file counts as a new download.
        var diff = diffDir is null ? null : PatchDiff.Compare(diffList ?? new PatchListFormat.Document(), result.List(), reuse);
        var fingerprint = KeyFiles.Fingerprint(result.Signer);
        // Three states: null when no game was found, otherwise whether the keys match. Only false
        // brings the refusal warning, so test it against false or true, not for "not true".
        bool? matches = gameKey is null ? null : KeyFiles.SameKey(result.Signer, gameKey.Key);
        WriteBuild(o, result, fingerprint, matches == true);
        if (diff is not null)
        {
            WriteDiff(o, diffDir!, diffList, diff, result.FileCount);
        }

        o.Write(() => BuildJson(result, request.PrivateKey, fingerprint, matches, gameKey, diff is null ? null : PreviousJson(diffDir!, diffList, diff)), PublishJson.Readable.BuildJson);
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

        // The warnings above leave the exit code at 0; a script that must fail on a foreign key
        // has to pass --game-key-only.
        return 0;
    }

    // The folder --out names and the list it serves now, for a dry run's report; a list that does not parse is no
    // list to a player either.
    private static (string Folder, PatchListFormat.Document? List) ServedPatch(string output)
    {
        try
        {
            return (output, PatchDiff.ReadPrevious(output));
        }
        catch (PublishException)
        {
            // The folder is still returned, so the caller reports a first release into it rather
            // than leaving out the comparison.
            return (output, null);
        }
    }

    private static void WriteBuild(VerbOutput o, BuildResult result, string fingerprint, bool gameKey)
    {
        // False covers both a different key and an unchecked one; the warnings in Run say which it
        // was.
        var keyText = $"key {fingerprint}" + (gameKey ? " (the game's)" : "");
        if (!result.DryRun)
        {
            o.Line($"Built patch {result.PatchId}: {result.FileCount} files, {VerbOutput.Size(result.TotalBytes)}, signed into {Path.Combine(result.Output, PatchListFormat.SigFileName)} with {keyText}");
        }
        else
        {
            // Counts of zero are printed too, so two new files among seven otherwise unchanged
            // ones show "2 new", "0 changed" and "5 unchanged".
            var counts = string.Join(", ", Enum.GetValues<FileChange>().Select(c => $"{result.Files.Count(f => f.Change == c)} {Word(c)}"));
            o.Line($"Dry run, nothing written: patch {result.PatchId} into {result.Output} would list {result.FileCount} files, {VerbOutput.Size(result.TotalBytes)} ({counts}), signed with {keyText}");
            foreach (var f in result.Files.Where(f => f.Change != FileChange.Unchanged))
            {
                // Padding to 7, the length of "changed", lines the paths up; unchanged files are
                // filtered out above.
                o.Line($"  {Word(f.Change),-7} {SafePaths.Printable(f.RelPath)} ({VerbOutput.Size(f.Size)})");
            }
        }

        if (result.Removed.Count > 0)
        {
            // At most ten names are shown: with 12 removed files the line says 12, lists ten and
            // ends in ", ...". The JSON carries the whole list.
            var names = string.Join(", ", result.Removed.Take(10).Select(SafePaths.Printable)) + (result.Removed.Count > 10 ? ", ..." : "");
            o.Line($"{(result.DryRun ? "Would delete" : "Deleted")} {result.Removed.Count} {(result.Removed.Count == 1 ? "file" : "files")} the new list does not name ({names})");
        }
    }

    /// <summary>
    /// These words are also the "change" values in the JSON, so rewording one for the terminal
    /// would alter what JSON readers get.
    /// </summary>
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

    /// <summary>
    /// A null previous list gives a null patch id and FirstRelease true. A new file's cost with
    /// reuse is its full size, as there is nothing to reuse; for a changed file, null means the
    /// cost is unknown.
    /// </summary>
    private static PreviousJson PreviousJson(string folder, PatchListFormat.Document? previous, PatchDiffResult diff) => new(
        folder, previous?.PatchId, previous is null, diff.Downloads.Count, diff.DownloadBytes, diff.DownloadBytesWithReuse, diff.Unchanged,
        [.. diff.Downloads.Select(d => new DownloadJson(d.RelPath, d.Size, d.IsNew ? "new" : "changed", d.IsNew ? d.Size : d.WithReuse))], diff.Dropped);

    private static void WriteDiff(VerbOutput o, string previousDir, PatchListFormat.Document? previous, PatchDiffResult diff, int fileCount)
    {
        o.Line(previous is null
            ? $"No patch list in {previousDir}: a first release; a player downloads all {fileCount} files, {VerbOutput.Size(diff.DownloadBytes)}"
            : $"A player with patch {diff.PreviousPatchId} ({previousDir}) downloads {diff.Downloads.Count} of {fileCount} files, {VerbOutput.Size(diff.DownloadBytes)}; {diff.Unchanged} stay cached");
        // Skipped when every download is new, because reuse could not lower the total then.
        if (previous is not null && diff.Downloads.Any(d => !d.IsNew))
        {
            o.Line($"Download without reuse {VerbOutput.Size(diff.DownloadBytes)}, with reuse {VerbOutput.Size(diff.DownloadBytesWithReuse)} (of a changed file, only the chunks its cached version lacks, and its chunk index)");
        }

        foreach (var d in diff.Downloads)
        {
            // Three cases: a new file gets no note, a changed file with a known cost shows it, and
            // a changed file without one is marked as counted at full size.
            var reuse = d.IsNew ? "" : d.WithReuse is { } bytes ? $"; with reuse {VerbOutput.Size(bytes)}" : "; previous version not at hand, counted whole";
            o.Line($"  {(d.IsNew ? "new    " : "changed")} {d.RelPath} ({VerbOutput.Size(d.Size)}{reuse})");
        }

        if (diff.Dropped.Count > 0)
        {
            var names = string.Join(", ", diff.Dropped.Take(10)) + (diff.Dropped.Count > 10 ? ", ..." : "");
            o.Line($"No longer listed: {diff.Dropped.Count} {(diff.Dropped.Count == 1 ? "file" : "files")} ({names})");
        }
    }
}
