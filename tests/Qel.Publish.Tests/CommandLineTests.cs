/*
 * Runs the publish tool through ToolSandbox.Run with whole command lines and checks what a user or
 * script sees: the exit code, stdout and stderr. Tests that need a patch first make content in the
 * sandbox and publish it with Build, then edit the content or the published folder and run a verb
 * on the result. Exit code 64 stands for a command line that does not parse, 1 for a command that
 * failed, 0 for success. AssertShape holds the JSON answers to fixed property names, and Snapshot
 * compares the sandbox before and after a run that must not write.
 */
using System.CommandLine;
using System.Text.Json;

namespace Qel.Publish.Tests;

/// <summary>The conventions every verb keeps: exit codes, one help line, --json, --quiet, sizes, dry runs, and errors in the user's terms.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each row of a theory starts
    /// with its own sandbox and Dispose ends it.
    /// </summary>
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// Signs with the sandbox's own key, which is not the key the game embeds, so builds made here
    /// carry the key warning on stderr. The patch id is left to the extra arguments: either
    /// --patch-id, or --previous, from which the tool takes the next number.
    /// </summary>
    private ToolRun Build(string content, string cdn, params string[] extra) =>
        ToolSandbox.Run(["build", "-i", content, "-o", cdn, "-k", mBox.PrivateKey, .. extra]);

    /// <summary>
    /// The rows cover an unknown option, missing required options, an unknown or absent verb, and
    /// values of the wrong type. 99999999999 is all digits but larger than an int can hold
    /// (2147483647), so it has to fail like "abc" does. The paths are never meant to be reached: a
    /// row that got as far as opening them would end with another exit code than 64.
    /// </summary>
    public static TheoryData<string[], string?> UsageErrors() => new()
    {
        // command line, the verb whose help the last line names (null: the tool's own)
        { ["build", "-i", "c", "-o", "o", "--patch-id", "1", "--no-such-option"], "build" },
        { ["build", "-i", "c", "--patch-id", "1"], "build" },
        { ["build", "-i", "c", "-o", "o"], "build" },
        { ["no-such-verb"], null },
        { [], null },
        { ["build", "-i", "c", "-o", "o", "--patch-id", "abc"], "build" },
        { ["build", "-i", "c", "-o", "o", "--patch-id", "99999999999"], "build" },
        { ["verify", "cdn", "--max-transfers", "many"], "verify" },
        { ["verify", "--list", "a.dat"], "verify" },
        { ["show"], "show" },
        { ["keygen", "--out"], "keygen" },
        { ["serve", "--root", "x", "--port", "eighty"], "serve" },
    };

    /// <summary>
    /// Scripts can tell a mistyped command from a failed one by the code, so 64 must not blur into
    /// 1. Stdout has to stay empty, because a caller may be reading it as the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void A_command_line_that_does_not_parse_exits_64_with_the_reason_and_one_line_pointing_to_the_help(string[] args, string? verb)
    {
        var run = ToolSandbox.Run(args);
        Assert.Equal(64, run.Code);
        Assert.Empty(run.Out);
        // Trimming also drops a carriage return, so the comparison below holds with either kind of
        // line ending.
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The hint comes last, with the verb only where one was recognised: "build --help" for a
        // bad build option, plain "--help" for no-such-verb.
        Assert.Equal($"Run '{RootCommand.ExecutableName}{(verb is null ? "" : " " + verb)} --help' for usage.", lines[^1]);
        // At least one line must come before the hint, or the user would learn where the help is
        // but not what was wrong.
        Assert.NotEmpty(lines[..^1]);
        Assert.DoesNotContain("Usage:", run.Err);
        // Lines of a .NET stack trace begin with this text, so finding it would mean an exception
        // reached the user unhandled.
        Assert.DoesNotContain("   at ", run.Err);
    }

    /// <summary>
    /// MISSING and CDN are markers. Theory data is static and is built without a test instance, so
    /// the sandbox paths can only be filled in by the test itself.
    /// </summary>
    public static TheoryData<string[], int> Outcomes() => new()
    {
        { ["build", "-i", "MISSING", "-o", "CDN", "--patch-id", "1"], 1 },
        { ["verify", "MISSING"], 1 },
        { ["show", "MISSING"], 1 },
        { ["build", "--help"], 0 },
        { ["show", "--help"], 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Failures_exit_1_with_an_error_line_and_help_exits_0(string[] args, int code)
    {
        // Replaces whole arguments only, so options and verbs pass through as they are. The
        // "missing" folder is never created, which is what makes the first three rows fail.
        var run = ToolSandbox.Run([.. args.Select(a => a switch { "MISSING" => mBox.Dir("missing"), "CDN" => mBox.Dir("cdn"), _ => a })]);
        Assert.Equal(code, run.Code);
        if (code == 0)
        {
            Assert.Contains("Usage:", run.Out);
            Assert.Empty(run.Err);
        }
        else
        {
            // Single makes a second line on stderr a failure as well, so one fault gives exactly
            // one message.
            Assert.StartsWith("error: ", Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    // "name:Kind" for each property, "a.b" into objects and "a[0].b" into an array's first element; Boolean is True or False.
    private static void AssertShape(string json, params string[] properties)
    {
        // Checks names and kinds, not values. The top level must match exactly, while a nested
        // path only has to exist with the right kind, so a new nested property passes and a new
        // top-level one does not.
        using var doc = JsonDocument.Parse(json);
        // An entry without a dot names a top-level property: "files:Array" gives "files", while
        // "files[0].path:String" is skipped here. Both sides are sorted, so the order of the
        // properties does not matter, but a missing, extra or repeated one fails.
        var top = properties.Where(p => !p.Contains('.', StringComparison.Ordinal)).Select(p => p.Split(':')[0]).Order(StringComparer.Ordinal);
        Assert.Equal(top, doc.RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        foreach (var property in properties)
        {
            var (path, kind) = (property.Split(':')[0], property.Split(':')[1]);
            var element = doc.RootElement;
            // Goes down one level per step, with element always the value reached so far.
            // "previous.downloads[0].size" passes through the object, the array's first element
            // and then the number.
            foreach (var step in path.Split('.'))
            {
                // Cuts the index off from the right: "files[0]" becomes "files[" and then "files".
                // The trimming works on characters, so a property name listed in a shape must not
                // itself end in 0.
                var name = step.TrimEnd(']', '0').TrimEnd('[');
                Assert.True(element.TryGetProperty(name, out element), $"no '{path}' in {json}");
                if (step.EndsWith("[0]", StringComparison.Ordinal))
                {
                    // Throws on an empty array, so a shape with "[0]" needs a run that puts at
                    // least one element there.
                    element = element[0];
                }
            }

            // JsonValueKind has True and False but no common kind, and a shape should not depend
            // on which of the two a run happens to give. Other kinds, Null included, go by their
            // enum name.
            var found = element.ValueKind is JsonValueKind.True or JsonValueKind.False ? "Boolean" : element.ValueKind.ToString();
            Assert.True(found == kind, $"'{path}' is {found}, not {kind}, in {json}");
        }
    }

    /// <summary>
    /// The two properties that describe a public key. They appear under "key" in verify and show,
    /// and under "key.game" in build.
    /// </summary>
    private static readonly string[] KeyShape = ["fingerprint:String", "file:String"];

    /// <summary>
    /// Prefixes each entry: "key" with "file:String" gives "key.file:String". The object itself is
    /// not added, so the caller lists "key:Object" too.
    /// </summary>
    private static string[] Nested(string prefix, string[] shape) => [.. shape.Select(s => prefix + "." + s)];

    /// <summary>
    /// Scripts read these names, so renaming or dropping one breaks them. The first build has
    /// nothing to compare with and must still give "previous", as null, so that a reader finds the
    /// same top level either way.
    /// </summary>
    [Fact]
    public void Json_of_build_and_its_previous_report_is_one_object_of_stable_names()
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        var first = Build(content, cdn, "--patch-id", "1", "--json");
        Assert.True(first.Code == 0, first.Err);
        // Holds what both builds share. "previous" is left out because its kind differs: Null in
        // the first run, Object in the second.
        string[] build =
        [
            "patchId:Number", "output:String", "dryRun:Boolean", "fileCount:Number", "totalBytes:Number", "newFiles:Number", "changedFiles:Number",
            "unchangedFiles:Number", "key:Object", "key.fingerprint:String", "key.file:String", "key.matchesGame:Boolean", "key.game:Object",
            .. Nested("key.game", KeyShape), "files:Array", "files[0].path:String", "files[0].size:Number", "files[0].sha256:String",
            "files[0].change:String", "removed:Array", "bootProblems:Array",
        ];
        AssertShape(first.Out, [.. build, "previous:Null"]);

        File.WriteAllText(Path.Combine(content, "HotUpdate.dll.bytes"), "new hot code");
        // No --patch-id here: the number follows from the previous patch, 1 + 1 = 2, which is
        // checked below. The folder is both the previous patch and the output, so the comparison
        // has to use the list as it was before this build replaced it.
        var next = Build(content, cdn, "--previous", cdn, "--json");
        Assert.True(next.Code == 0, next.Err);
        // The edited file is what gives downloads a first element to look into. Nothing was
        // removed, so "previous.dropped" is only checked to be an array.
        AssertShape(next.Out,
        [
            .. build, "previous:Object", "previous.folder:String", "previous.patchId:Number", "previous.firstRelease:Boolean",
            "previous.downloadFiles:Number", "previous.downloadBytes:Number", "previous.unchanged:Number", "previous.downloads:Array",
            "previous.downloads[0].path:String", "previous.downloads[0].size:Number", "previous.downloads[0].change:String", "previous.dropped:Array",
        ]);

        using var doc = JsonDocument.Parse(next.Out);
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("patchId").GetInt32());
        Assert.Equal(cdn, root.GetProperty("output").GetString());
        Assert.Equal(1, root.GetProperty("changedFiles").GetInt32());
        // totalBytes covers the whole patch, unchanged files included, and not only what a player
        // downloads.
        Assert.Equal(Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length), root.GetProperty("totalBytes").GetInt64());
        // A name outside ASCII has to come back intact after parsing, however the writer chose to
        // escape it.
        Assert.Contains(root.GetProperty("files").EnumerateArray(), f => f.GetProperty("path").GetString() == "名前.txt");
        // Single shows that the unchanged files are not counted as downloads. The size is that of
        // "new hot code", 12 characters, which File.WriteAllText stores as 12 bytes without a byte
        // order mark.
        var download = Assert.Single(root.GetProperty("previous").GetProperty("downloads").EnumerateArray());
        Assert.Equal("HotUpdate.dll.bytes", download.GetProperty("path").GetString());
        Assert.Equal(12, download.GetProperty("size").GetInt64());
        Assert.Equal("changed", download.GetProperty("change").GetString());
        Assert.False(root.GetProperty("key").GetProperty("matchesGame").GetBoolean());

        // The warning about the key stays on stderr; stdout is the object alone.
        Assert.Contains("warning: ", next.Err);
    }

    /// <summary>
    /// Runs verify and show on the same patch by folder and by URL, then verify on a damaged patch
    /// and on a missing one, and expects the same set of names throughout.
    /// </summary>
    [Fact]
    public async Task Json_of_verify_and_show_is_one_object_of_stable_names_also_for_a_url_and_an_invalid_patch()
    {
        var cdn = mBox.Dir("cdn");
        var content = mBox.MakeContent();
        Assert.Equal(0, Build(content, cdn, "--patch-id", "4").Code);
        string[] verify = ["valid:Boolean", "source:String", "patchId:Number", "fileCount:Number", "filesChecked:Boolean", "key:Object", .. Nested("key", KeyShape), "problems:Array", "warnings:Array"];
        string[] show = ["patchId:Number", "source:String", "key:Object", .. Nested("key", KeyShape), "fileCount:Number", "totalBytes:Number", "files:Array", "files[0].path:String", "files[0].size:Number", "files[0].sha256:String"];

        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Null);
        // The source in the answer must be the text the user gave, so the loop variable serves as
        // both argument and expected value.
        foreach (var where in new[] { cdn, server.Address.AbsoluteUri })
        {
            var good = ToolSandbox.Run("verify", where, "--key", mBox.PublicKey, "--json");
            Assert.True(good.Code == 0, good.Err);
            AssertShape(good.Out, verify);
            var shown = ToolSandbox.Run("show", where, "--key", mBox.PublicKey, "--json");
            Assert.True(shown.Code == 0, shown.Err);
            AssertShape(shown.Out, show);
            using var doc = JsonDocument.Parse(shown.Out);
            Assert.Equal(4, doc.RootElement.GetProperty("patchId").GetInt32());
            Assert.Equal(where, doc.RootElement.GetProperty("source").GetString());
            var hot = doc.RootElement.GetProperty("files").EnumerateArray().Single(f => f.GetProperty("path").GetString() == "HotUpdate.dll.bytes");
            // The listed digest is compared with one taken from the content file itself, so it is
            // checked against the input and not against the tool's own copy.
            Assert.Equal(ToolSandbox.Hex(File.ReadAllBytes(Path.Combine(content, "HotUpdate.dll.bytes"))), hot.GetProperty("sha256").GetString());
        }

        // Changes the published file but not the signed list, so the list still holds the old
        // digest and the signature over it still fits. Only a check of the file contents can find
        // this.
        File.WriteAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "tampered");
        var bad = ToolSandbox.Run("verify", cdn, "--key", mBox.PublicKey, "--json");
        Assert.Equal(1, bad.Code);
        AssertShape(bad.Out, verify);
        using (var doc = JsonDocument.Parse(bad.Out))
        {
            Assert.False(doc.RootElement.GetProperty("valid").GetBoolean());
            Assert.Contains("'HotUpdate.dll.bytes': digest", doc.RootElement.GetProperty("problems")[0].GetString());
        }

        // With --json the reason goes to stderr too, so a person watching sees it while a script
        // reads the object.
        Assert.Contains("invalid: 'HotUpdate.dll.bytes': digest", bad.Err);

        // A check that could not be made at all is still one object, with the reason.
        var missing = ToolSandbox.Run("verify", mBox.Dir("missing"), "--key", mBox.PublicKey, "--json");
        Assert.Equal(1, missing.Code);
        // The shape asks for real kinds even with no patch to read: patchId is still a Number and
        // the key's fields are still Strings, not null, so a reader needs no special case.
        AssertShape(missing.Out, verify);
    }

    /// <summary>
    /// --quiet silences the ordinary report but not warnings, and it does not take away an object
    /// that --json asked for.
    /// </summary>
    [Theory]
    [InlineData("build")]
    [InlineData("verify")]
    [InlineData("show")]
    [InlineData("keygen")]
    public void Quiet_prints_nothing_on_stdout_and_with_json_only_the_object(string verb)
    {
        var cdn = mBox.Dir("cdn");
        var content = mBox.MakeContent();
        Assert.Equal(0, Build(content, cdn, "--patch-id", "4").Code);
        // The build row publishes the same content under the same id 4, which the tool allows as a
        // rebuild. The keygen row gets a folder name of its own, so no earlier key can be in the
        // way.
        string[] line = verb switch
        {
            "build" => ["build", "-i", mBox.Dir("content"), "-o", cdn, "--patch-id", "4", "-k", mBox.PrivateKey],
            "keygen" => ["keygen", "--out", mBox.Dir("keys-" + Guid.NewGuid().ToString("N"))],
            _ => [verb, cdn, "--key", mBox.PublicKey],
        };

        var quiet = ToolSandbox.Run([.. line, "--quiet"]);
        Assert.True(quiet.Code == 0, quiet.Err);
        Assert.Empty(quiet.Out);
        if (verb == "build")
        {
            // Warnings still reach stderr.
            Assert.Contains("warning: the signing key is not the key this build of the game embeds", quiet.Err);
        }

        // The remaining verbs all report on patch 4, so one check of patchId fits the three of
        // them; keygen has no patch to report.
        if (verb != "keygen")
        {
            // Uses the short -q, so both spellings of the option are covered.
            var json = ToolSandbox.Run([.. line, "-q", "--json"]);
            Assert.True(json.Code == 0, json.Err);
            using var doc = JsonDocument.Parse(json.Out);
            Assert.Equal(4, doc.RootElement.GetProperty("patchId").GetInt32());
        }
    }

    /// <summary>
    /// Units are decimal, with two places from kB upward: 1500 / 1000 gives 1.50 kB and 1,234,567 /
    /// 1,000,000 gives 1.23 MB. 999 is the last size shown in plain bytes.
    /// </summary>
    public static TheoryData<long, string> Sizes() => new()
    {
        { 1, "1 B" },
        { 999, "999 B" },
        { 1500, "1.50 kB" },
        { 1_234_567, "1.23 MB" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_read_as_the_games_byte_line_and_json_gives_bytes(long size, string text)
    {
        // A single file, so its size is also the patch's total and one expected text serves the
        // build summary, the show summary and the file line.
        mBox.Put("sized/file.bin", new byte[size]);
        var cdn = mBox.Dir("cdn");
        var built = Build(mBox.Dir("sized"), cdn, "--patch-id", "1");
        Assert.StartsWith($"Built patch 1: 1 files, {text}, ", built.Out);

        var shown = ToolSandbox.Run("show", cdn, "--key", mBox.PublicKey);
        Assert.Contains($"1 files, {text}, signature good", shown.Out);
        // Entry [1] is the first file line, under the summary. The size text is escaped because
        // the dot in "1.50 kB" would otherwise match any character.
        Assert.Matches($@"^\s+{System.Text.RegularExpressions.Regex.Escape(text)}  [0-9a-f]{{64}}  file\.bin$", shown.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[1].TrimEnd());

        using var doc = JsonDocument.Parse(ToolSandbox.Run("show", cdn, "--key", mBox.PublicKey, "--json").Out);
        // JSON keeps the exact number: 1234567, where the text has rounded it to 1.23 MB.
        Assert.Equal(size, doc.RootElement.GetProperty("totalBytes").GetInt64());
    }

    // Every entry below the sandbox, with its bytes and time, so a run that touches anything shows.
    private string Snapshot() => string.Join('\n', Directory.EnumerateFileSystemEntries(mBox.Root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
        .Order(StringComparer.Ordinal)
        .Select(p => File.Exists(p)
            ? $"{p} {ToolSandbox.Hex(File.ReadAllBytes(p))} {File.GetLastWriteTimeUtc(p):O}"
            : $"{p}/ {Directory.GetLastWriteTimeUtc(p):O}"));

    /// <summary>
    /// Edits the content in three ways after patch 1, so the report has one changed, one removed
    /// and one new file to tell apart, and then checks that the dry run left the sandbox as it was.
    /// </summary>
    [Fact]
    public void A_dry_run_reports_the_build_and_the_download_and_writes_nothing_at_all()
    {
        var content = mBox.MakeContent();
        var cdn = mBox.Dir("cdn");
        Assert.Equal(0, Build(content, cdn, "--patch-id", "1").Code);
        File.WriteAllText(Path.Combine(content, "HotUpdate.dll.bytes"), "new hot code");
        File.Delete(Path.Combine(content, "名前.txt"));
        mBox.Put("content/bundles/extra.bundle", new byte[300]);
        // Has to come after the edits above, or they would show up as changes made by the dry run.
        // Times are part of it, so rewriting a file with the same bytes is noticed too.
        var before = Snapshot();

        var run = Build(content, cdn, "--patch-id", "2", "--prune", "--dry-run");
        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(before, Snapshot());
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The count follows from the edits: four files less one plus one is 4, made up of 1 new, 1
        // changed and 2 unchanged.
        Assert.StartsWith($"Dry run, nothing written: patch 2 into {cdn} would list 4 files, 1.06 MB (1 new, 1 changed, 2 unchanged), signed with key SHA256:", lines[0]);
        // The download is the changed file and the new one, 12 B + 300 B = 312 B, and the other 2
        // of 4 stay cached. The deletion line belongs to --prune, while "No longer listed" tells
        // what the player's list loses.
        Assert.Equal(
        [
            "changed HotUpdate.dll.bytes (12 B)",
            "new     bundles/extra.bundle (300 B)",
            "Would delete 1 file the new list does not name (名前.txt)",

            // Without --previous, the players are those of the patch the folder serves now.
            $"A player with patch 1 ({cdn}) downloads 2 of 4 files, 312 B; 2 stay cached",

            // The 12 bytes share no chunk with the old hot assembly: with reuse they cost their index too.
            "Download without reuse 312 B, with reuse 312 B (of a changed file, only the chunks its cached version lacks, and its chunk index)",
            "changed HotUpdate.dll.bytes (12 B; with reuse 12 B)",
            "new     bundles/extra.bundle (300 B)",
            "No longer listed: 1 file (名前.txt)",
        ], lines[1..]);

        // Into a folder that is not there yet: it stays not there, and nothing appears beside it.
        var fresh = mBox.Dir("fresh", "cdn");
        before = Snapshot();
        // There is no patch in the folder to compare with, so all four files count as new and
        // previous says firstRelease. Unlike the plain first build tested above, a dry run fills
        // "previous" in without being asked.
        var first = Build(content, fresh, "--patch-id", "1", "--dry-run", "--json");
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(before, Snapshot());
        using var doc = JsonDocument.Parse(first.Out);
        Assert.True(doc.RootElement.GetProperty("dryRun").GetBoolean());
        Assert.Equal(4, doc.RootElement.GetProperty("newFiles").GetInt32());
        Assert.True(doc.RootElement.GetProperty("previous").GetProperty("firstRelease").GetBoolean());

        // What the build would refuse, the dry run refuses too.
        var rebuild = Build(content, cdn, "--previous", cdn, "--patch-id", "1", "--dry-run");
        Assert.Equal(1, rebuild.Code);
        Assert.Contains("the same id is only for a rebuild of the same content", rebuild.Err);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The text picks the branch in the test and also shows which case failed in the test's name.
    /// </summary>
    public static TheoryData<string> Unwritable() => new() { "a folder that cannot be made", "a folder that cannot be written to" };

    /// <summary>
    /// Writing goes through hidden temporary files, so the system's own message would name a path
    /// the user never typed. The error has to start from the --output value instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_that_cannot_be_written_is_named_as_the_user_gave_it(string kind)
    {
        // Both cases rest on Linux behaviour, sysfs and Unix file modes, so elsewhere the test
        // ends here.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var content = mBox.MakeContent();
        string cdn;
        if (kind == "a folder that cannot be made")
        {
            // sysfs refuses new folders to everyone, root included.
            cdn = Path.Combine("/sys", "qel-publish-test-" + Guid.NewGuid().ToString("N"), "cdn");
        }
        else
        {
            cdn = mBox.Dir("cdn");
            // The first patch must be published while the folder is still writable. The edit after
            // it gives patch 2 something new to write.
            Assert.Equal(0, Build(content, cdn, "--patch-id", "1").Code);
            File.WriteAllText(Path.Combine(content, "HotUpdate.dll.bytes"), "new hot code");
            // Without the write bit the folder can be listed and entered, but no file can be
            // created in it. The tool can therefore read patch 1 and fails only when it starts to
            // write.
            File.SetUnixFileMode(cdn, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (CanWrite(cdn))
            {
                // Permissions do not bind this user (root): nothing to see here.
                File.SetUnixFileMode(cdn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                return;
            }
        }

        // The write permission has to come back even if an assertion fails, because the sandbox
        // could not delete the folder's files without it.
        try
        {
            var run = Build(content, cdn, "--patch-id", "2");
            Assert.Equal(1, run.Code);
            Assert.StartsWith($"error: cannot write to '{cdn}': ", run.Err);
            Assert.DoesNotContain(".qel-", run.Err);
        }
        finally
        {
            // In the sysfs case the folder was never made, so there is no mode to restore.
            if (Directory.Exists(cdn))
            {
                File.SetUnixFileMode(cdn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    /// <summary>
    /// Tries a real write, since the mode bits say nothing about a user they do not bind. The probe
    /// is deleted again, so it does not end up in the patch folder. Only a denied access counts as
    /// "no"; other errors fail the test.
    /// </summary>
    private static bool CanWrite(string dir)
    {
        try
        {
            File.WriteAllBytes(Path.Combine(dir, ".probe"), []);
            File.Delete(Path.Combine(dir, ".probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Covers three inputs. With the temporary and the target name, the one is replaced by the
    /// other. With the message alone the target is unknown, so the path is cut back to its folder.
    /// An access error that wraps an I/O error gives the inner message, which holds no path. The
    /// space in "my cdn" keeps the path from being found by splitting at spaces.
    /// </summary>
    [Fact]
    public void A_temporary_file_in_a_system_message_is_shown_as_the_name_the_user_knows()
    {
        // Any failure of a write goes first to a hidden temporary file beside the target.
        var temp = "/srv/my cdn/bundles/.qel-0123456789abcdef0123456789abcdef.tmp";
        Assert.Equal("No space left on device : '/srv/my cdn/bundles/ui.bundle'", FileFailure.Cause(new IOException($"No space left on device : '{temp}'"), temp, "/srv/my cdn/bundles/ui.bundle"));
        Assert.Equal("No space left on device : '/srv/my cdn/bundles'", FileFailure.Cause(new IOException($"No space left on device : '{temp}'")));
        Assert.Equal("Permission denied", FileFailure.Cause(new UnauthorizedAccessException($"Access to the path '{temp}' is denied.", new IOException("Permission denied"))));
    }
}
