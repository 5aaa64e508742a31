/*
 * Builds signed CDN folders with the tool's build verb, damages them or serves them in an odd way,
 * and checks which single fault verify reports. CdnServer serves a folder as deployed, while
 * LoopbackOrigin compresses its answers or lets a test write a raw answer itself, which is how
 * false lengths and stalls are staged. Most tests compare the exit code and text from
 * ToolSandbox.Run; the stall test calls RemoteVerifier directly because it has to supply the
 * clock. The last tests cover the build verb's --previous report and two refusals that must leave
 * no output folder.
 */
using Microsoft.Extensions.Time.Testing;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Publish.Tests;

/// <summary>Checking a CDN as deployed, over a real server on 127.0.0.1, and what a new patch costs players.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class DeployedCdnTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    /// <summary>
    /// Signs with the sandbox's private key, so the result verifies only under mBox.PublicKey. The
    /// default id 5 is the one the "Valid: patch 5" checks expect. A failed build stops the test
    /// here with the tool's own message.
    /// </summary>
    private string BuildCdn(string content, string name = "cdn", int patchId = 5)
    {
        var cdn = mBox.Dir(name);
        var built = ToolSandbox.Run("build", "-i", content, "-o", cdn, "--patch-id", patchId.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", mBox.PrivateKey);
        Assert.True(built.Code == 0, built.Err);
        return cdn;
    }

    // The index of a file of one chunk (any file up to the smallest chunk).

    // A name that must be percent-encoded to reach the server as itself ('#', '?' and '%' are refused by build).
    private const string OddName = "odd [1] & +more.txt";

    private string Content()
    {
        var content = mBox.MakeContent();
        // Brings the content to the five files the tests count. The text is 15 bytes long, the
        // number looked for in the server's log.
        mBox.Put("content/" + OddName, "literally named"u8.ToArray());
        return content;
    }

    /// <summary>
    /// A null fault means the deployment must verify. In the other rows PORT and HOT are filled in
    /// by the test. The quoted name stays readable while the URL carries its UTF-8 bytes escaped:
    /// 名前 becomes %E5%90%8D%E5%89%8D.
    /// </summary>
    public static TheoryData<string, string?> Deployments() => new()
    {
        { "as built", null },
        { "one flipped byte", "'bundles/ui/main.bundle' (http://127.0.0.1:PORT/bundles/ui/main.bundle): digest" },
        { "a missing file", "'名前.txt' (http://127.0.0.1:PORT/%E5%90%8D%E5%89%8D.txt): HTTP 404 Not Found" },
        // HOT is the hot assembly's listed size, HOT+1 one byte more.
        { "a file longer than listed", "'HotUpdate.dll.bytes' (http://127.0.0.1:PORT/HotUpdate.dll.bytes): body of HOT+1 bytes is over the listed HOT bytes" },
        { "a file shorter than listed", "'HotUpdate.dll.bytes' (http://127.0.0.1:PORT/HotUpdate.dll.bytes): body cut short: 3 of HOT bytes" },
        { "a bad signature", "the signature http://127.0.0.1:PORT/aList00.sig does not match the list under this public key" },
        { "no signature", "the signature http://127.0.0.1:PORT/aList00.sig: HTTP 404 Not Found" },
        { "no list", "the list http://127.0.0.1:PORT/aList00.dat: HTTP 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Deployments))]
    public async Task Verify_by_url_reads_the_deployed_cdn_as_the_game_does_and_names_the_first_fault(string deployment, string? fault)
    {
        var cdn = BuildCdn(Content());
        switch (deployment)
        {
            case "one flipped byte":
                var bundle = Path.Combine(cdn, "bundles", "ui", "main.bundle");
                var bytes = File.ReadAllBytes(bundle);
                // Changes one bit and keeps the length, so the size check passes and only the
                // digest can tell.
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(bundle, bytes);

                // A later fault too: only the first, in list order, is named.
                File.Delete(Path.Combine(cdn, "名前.txt"));
                break;
            case "a missing file":
                File.Delete(Path.Combine(cdn, "名前.txt"));
                break;
            case "a file longer than listed":
                // Adds exactly one byte, which makes the body the HOT+1 bytes of the expected
                // text.
                File.AppendAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "!");
                break;
            case "a file shorter than listed":
                // Leaves three bytes, the 3 in "3 of HOT bytes".
                File.WriteAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "hot");
                break;
            case "a bad signature":
                var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
                var s = File.ReadAllBytes(sig);
                // The signature keeps its length, so it is still read normally and then fails the
                // check against the list.
                s[100] ^= 1;
                File.WriteAllBytes(sig, s);
                break;
            case "no signature":
                File.Delete(Path.Combine(cdn, AndroidPatchList.SigFileName));
                break;
            case "no list":
                File.Delete(Path.Combine(cdn, AndroidPatchList.FileName));
                break;
        }

        var log = new StringWriter();
        // Port 0 lets the system pick a free one. The log writer is synchronized because requests
        // answered at the same time may write to it together.
        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Synchronized(log));
        // The URL is given without its closing slash, yet the expected faults show one before each
        // file name: verify has to cope with a base in either form.
        var run = ToolSandbox.Run("verify", server.Address.AbsoluteUri.TrimEnd('/'), "-k", mBox.PublicKey);

        // One transfer at a time reaches the very same report as eight at once.
        var oneByOne = ToolSandbox.Run("verify", server.Address.AbsoluteUri.TrimEnd('/'), "-k", mBox.PublicKey, "--max-transfers", "1");
        Assert.Equal(run, oneByOne);
        if (fault is null)
        {
            Assert.True(run.Code == 0, run.Err);
            Assert.Contains("Valid: patch 5, 5 files, signature good, every file's size and digest match", run.Out);

            // The odd name was asked for as itself, escaped, and found.
            Assert.Contains("GET /odd%20%5B1%5D%20&%20+more.txt -> 200 (15 bytes", log.ToString());
        }
        else
        {
            Assert.Equal(1, run.Code);
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line, even where the deployment has a second fault.
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var hot = ToolSandbox.HotAssembly().Length;
            // HOT+1 has to be replaced before HOT. The other way round, a size of 4096 would turn
            // "HOT+1" into "4096+1" instead of 4097. The replacement is case-sensitive, so the
            // "Hot" in HotUpdate is left alone.
            var expected = fault.Replace("PORT", server.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("HOT+1", (hot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("HOT", hot.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            // Only the start is compared, as the digest row stops before the digest values.
            Assert.StartsWith("invalid: " + expected, line);
            Assert.Empty(run.Out);
        }
    }

    [Theory]
    [InlineData("gzip", null)]
    [InlineData("br", null)]
    [InlineData("x-foo", "the list BASEaList00.dat: unsupported Content-Encoding 'x-foo'")]
    public async Task Verify_by_url_reads_a_cdn_whose_server_compresses_its_answers(string coding, string? fault)
    {
        var cdn = BuildCdn(Content());
        var origin = await LoopbackOrigin.StartAsync(cdn, coding);
        // Taken before the block below, since both the command line and the expected fault need
        // the address.
        var url = origin.Base;
        await using (origin)
        {
            var run = ToolSandbox.Run("verify", url, "-k", mBox.PublicKey);
            if (fault is null)
            {
                Assert.True(run.Code == 0, run.Err);
                Assert.Contains("Valid: patch 5, 5 files, signature good, every file's size and digest match", run.Out);

                // The list, the signature, the five files and their indexes, every one compressed.
                Assert.Equal(Enumerable.Repeat(coding, 12), origin.Seen.Select(r => r.ContentEncoding));
            }
            else
            {
                Assert.Equal(1, run.Code);
                // Here the whole error text is compared: a coding the verifier can't undo is
                // reported at the list and nothing else is added.
                Assert.Equal("invalid: " + fault.Replace("BASE", url, StringComparison.Ordinal), run.Err.TrimEnd());
            }
        }
    }

    [Fact]
    public void Verify_by_file_url_reads_the_folder_through_its_url()
    {
        var cdn = BuildCdn(Content());
        // The slash marks the path as a folder. Without it, resolving a file name against the URL
        // would replace the folder's last segment instead of going below it.
        var url = new Uri(cdn + "/").AbsoluteUri;
        var good = ToolSandbox.Run("verify", url, "-k", mBox.PublicKey);
        Assert.True(good.Code == 0, good.Err);
        Assert.Contains("Valid: patch 5, 5 files", good.Out);

        File.Delete(Path.Combine(cdn, OddName));
        var bad = ToolSandbox.Run("verify", url, "-k", mBox.PublicKey);
        Assert.Equal(1, bad.Code);
        // The name is quoted as it is, while the URL escapes it: space as %20, the brackets as %5B
        // and %5D, & as %26 and + as %2B.
        Assert.Contains($"invalid: '{OddName}' ({url}odd%20%5B1%5D%20%26%20%2Bmore.txt): file not found: ", bad.Err);
    }

    // Lengths are given beside the listed size L of the hot assembly: the body announced (null: none) and sent, and
    // the cause with {0} for L, {1} for the announced length and {2} for the bytes sent.
    public static TheoryData<string, int?, int, string> LyingBodies() => new()
    {
        { "announced longer than listed", 8, 0, "body of {1} bytes is over the listed {0} bytes" },
        { "cut short of its length", 0, -4, "body cut short: {2} of {0} bytes" },
        { "more sent than announced", -4, 0, "body cut short: {1} of {0} bytes" },
        { "no length, longer than listed", null, 4, "body passes the listed {0} bytes" },
    };

    [Theory]
    [MemberData(nameof(LyingBodies))]
    public async Task A_server_whose_body_does_not_fit_the_list_is_a_fault_not_a_hang(string lie, int? announcedBeside, int sentBeside, string cause)
    {
        var listed = ToolSandbox.HotAssembly().Length;
        // Adding null gives null, so the row without a length announces none. For a listed size of
        // 1000, the first row announces 1008 and sends 1000, while the last announces nothing and
        // sends 1004.
        var announced = listed + announcedBeside;
        var sent = listed + sentBeside;
        // Fills the numbers into the row's text. With 1000 listed, the third row announces 996 and
        // sends 1000, and the cause reads "996 of 1000": the reader stops at the announced length.
        // The row with no announced length doesn't use {1}, which would come out blank.
        cause = string.Format(System.Globalization.CultureInfo.InvariantCulture, cause, listed, announced, sent);
        var cdn = BuildCdn(Content());
        await using var server = LoopbackOrigin.Raw(cdn, answer: async x =>
        {
            // False leaves the request to the origin, so the list, the signature and the other
            // files are answered from the folder and only this one lies.
            if (x.Target != "/HotUpdate.dll.bytes")
            {
                return false;
            }

            await x.WriteAsync(OriginExchange.OkHead(announced));
            // The body is all zeros and would fail its digest as well, but the expected cause is
            // about length: the size has to be judged first.
            await x.WriteAsync(new byte[sent]);
            return true;
        });

        // The fault must read the same whether files are fetched one by one or eight at a time.
        foreach (var transfers in new[] { "1", "8" })
        {
            var run = ToolSandbox.Run("verify", server.Base, "-k", mBox.PublicKey, "--max-transfers", transfers);
            Assert.True(run.Code == 1, $"{lie}: {run.Out}");
            Assert.Equal($"invalid: 'HotUpdate.dll.bytes' ({server.Base}HotUpdate.dll.bytes): {cause}", run.Err.TrimEnd());
        }
    }

    /// <summary>
    /// The seconds come from the verifier's constants, but the texts spell out 12 and 120. A change
    /// to a constant therefore needs a change here too.
    /// </summary>
    public static TheoryData<string, int, string> Stalls() => new()
    {
        { AndroidPatchList.FileName, RemoteVerifier.ListTimeoutSec, "the list BASEaList00.dat: no byte for 12 s" },
        { AndroidPatchList.SigFileName, RemoteVerifier.ListTimeoutSec, "the signature BASEaList00.sig: no byte for 12 s" },

        // The first file in list order, so no earlier transfer can still be running when the clock moves.
        { "HotUpdate.dll.bytes", RemoteVerifier.FileTimeoutSec, "'HotUpdate.dll.bytes' (BASEHotUpdate.dll.bytes): no byte for 120 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_transfer_that_goes_quiet_fails_after_the_games_stall_time_out_on_the_transfer_clock(string quiet, int seconds, string fault)
    {
        var cdn = BuildCdn(Content());
        var full = await File.ReadAllBytesAsync(Path.Combine(cdn, quiet));
        // With asynchronous continuations the waiting test doesn't resume inside the server's
        // callback, where it would hold up the answer.
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = LoopbackOrigin.Raw(cdn, answer: async x =>
        {
            if (x.Target != "/" + quiet)
            {
                return false;
            }

            // Half the body, then nothing until the server stops.
            await x.WriteAsync(OriginExchange.OkHead(full.Length));
            await x.WriteAsync(full.AsMemory(0, full.Length / 2));
            // Set only after the half body is written, so the clock is not moved before the
            // transfer has begun. TrySetResult also puts up with a second request for the same
            // file, where SetResult would throw.
            heard.TrySetResult();
            // Keeps the connection open and silent. Returning would end the answer, and the client
            // would see a short body instead of a stall.
            await Task.Delay(Timeout.Infinite, x.Token);
            return true;
        });

        // This clock moves only through Advance, so a stall of 120 seconds needs no such wait. The
        // sockets below are real; only the transport's time is not.
        var time = new FakeTimeProvider();
        using var handler = new SocketsHttpHandler();
        var key = KeyFiles.LoadPublic(mBox.PublicKey);
        // Not awaited, as it can't finish until the test moves the clock.
        var verifying = RemoteVerifier.RunAsync(new Uri(server.Base), key, http: new HttpTransport(handler, time));
        // Measured in real time, so a verifier that never asks for the file fails the test instead
        // of hanging it.
        await heard.Task.WaitAsync(TimeSpan.FromSeconds(60));

        // A second short of the span is not a stall; the span itself is, whatever the wall clock says.
        time.Advance(TimeSpan.FromSeconds(seconds - 1));
        Assert.False(verifying.IsCompleted);
        // The client may take in the half body only after the clock moved, which starts its span again then: the
        // clock goes on a second at a time until the stall is seen, never more than one whole span past the last byte.
        for (var step = 0; step <= seconds && !verifying.IsCompleted; step++)
        {
            time.Advance(TimeSpan.FromSeconds(1));
            // Real time for the verifier to react to the moved clock: up to 5 seconds after the
            // first step, where the stall is expected, and 0.2 after the later ones. WhenAny
            // returns early once the verifier is done.
            await Task.WhenAny(verifying, Task.Delay(TimeSpan.FromSeconds(step == 0 ? 5 : 0.2)));
        }

        // Awaiting the task also brings up an exception from the verifier, which WhenAny would
        // have passed over.
        var result = await verifying.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(result.Valid);
        Assert.Equal(fault.Replace("BASE", server.Base, StringComparison.Ordinal), Assert.Single(result.Problems));
    }

    [Fact]
    public async Task One_missing_file_among_many_is_the_one_named_after_every_earlier_file_was_fetched()
    {
        for (var i = 0; i < 40; i++)
        {
            // Sizes run from 1000 bytes for f00 to 39,103 for f39, all different, so parallel
            // transfers need not end in the order they began. The two-digit numbers keep name
            // order equal to number order: f02 comes before f10.
            mBox.Put($"many/f{i:D2}.bin", new byte[1000 + (i * 977 % 50000)]);
        }

        mBox.Put("many/HotUpdate.dll.bytes", ToolSandbox.HotAssembly());

        var cdn = BuildCdn(mBox.Dir("many"));
        File.Delete(Path.Combine(cdn, "f23.bin"));
        var log = new StringWriter();
        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Synchronized(log));
        var eight = ToolSandbox.Run("verify", server.Address.AbsoluteUri, "-k", mBox.PublicKey);
        Assert.Equal(1, eight.Code);
        Assert.Equal($"invalid: 'f23.bin' ({server.Address.AbsoluteUri}f23.bin): HTTP 404 Not Found", eight.Err.TrimEnd());
        // Files f00 to f22 come before the missing one and must have been asked for, or an earlier
        // fault could be overlooked. Nothing is said of later files, which parallel transfers may
        // have requested already.
        for (var i = 0; i < 23; i++)
        {
            Assert.Contains($"GET /f{i:D2}.bin -> 200", log.ToString());
        }

        Assert.Equal(eight, ToolSandbox.Run("verify", server.Address.AbsoluteUri, "-k", mBox.PublicKey, "--max-transfers", "1"));
    }

    [Fact]
    public void Build_with_previous_reports_what_a_player_of_the_previous_patch_downloads()
    {
        var content = Content();
        var cdn = BuildCdn(content, patchId: 1);
        // From here on the content differs from patch 1 in three ways: one file changed, one
        // removed and one added. That again makes 5 files, of which 2 must be downloaded and 3
        // stay cached.
        var newHot = ToolSandbox.HotAssembly("2");
        File.WriteAllBytes(Path.Combine(content, "HotUpdate.dll.bytes"), newHot);
        File.Delete(Path.Combine(content, "名前.txt"));
        mBox.Put("content/bundles/extra.bundle", new byte[300]);

        // The previous patch is the very folder this build replaces.
        var run = ToolSandbox.Run("build", "-i", content, "-o", cdn, "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", cdn);
        Assert.True(run.Code == 0, run.Err);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first line is the build's own result and is skipped. The sums are the new assembly
        // plus the 300 bytes of the added bundle, and both totals agree because neither file has
        // anything to reuse from the cache.
        Assert.Equal(
        [
            $"A player with patch 1 ({cdn}) downloads 2 of 5 files, {ByteLine.Size(newHot.Length + 300)}; 3 stay cached",
            $"Download without reuse {ByteLine.Size(newHot.Length + 300)}, with reuse {ByteLine.Size(newHot.Length + 300)} (of a changed file, only the chunks its cached version lacks, and its chunk index)",
            $"changed HotUpdate.dll.bytes ({ByteLine.Size(newHot.Length)}; with reuse {ByteLine.Size(newHot.Length)})",
            "new     bundles/extra.bundle (300 B)",
            "No longer listed: 1 file (名前.txt)",
        ], lines[1..]);
        // Reading the old list out of the output folder must not spoil the new patch written
        // there.
        Assert.Contains("Valid: patch 2, 5 files", ToolSandbox.Run("verify", cdn, "-k", mBox.PublicKey).Out);
    }

    [Fact]
    public void Build_with_a_previous_folder_that_holds_no_list_is_a_first_release()
    {
        // The folder must exist and be empty: this is about a folder without a list, not about a
        // wrong path.
        var empty = mBox.Dir("empty");
        Directory.CreateDirectory(empty);
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", empty);
        Assert.True(run.Code == 0, run.Err);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith($"No patch list in {empty}: a first release; a player downloads all 5 files", lines[1]);
        Assert.All(lines[2..], l => Assert.StartsWith("new ", l));
        Assert.Equal(5, lines.Length - 2);
    }

    [Fact]
    public void Build_with_a_previous_url_is_refused_before_anything_is_written()
    {
        // Nothing has to answer at this address, as the argument is to be refused for being a URL.
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", "http://127.0.0.1:9/");
        Assert.Equal(PublishCli.UsageExit, run.Code);
        Assert.Contains("--previous takes the CDN folder of the patch players have now, not a URL: 'http://127.0.0.1:9/'", run.Err);
        // BuildCdn was not called, so the folder could only come from this run; its absence shows
        // the refusal came before any output.
        Assert.False(Directory.Exists(mBox.Dir("cdn")));
    }

    [Fact]
    public void Build_for_the_game_key_only_refuses_another_key_with_exit_3()
    {
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--game-key-only");
        // The refusal for a wrong key has an exit code of its own, apart from the 1 of other
        // failures, so a script can tell them apart.
        Assert.Equal(3, run.Code);
        Assert.Contains("is not the pair of the public key this build of the game embeds", run.Err);
        Assert.False(Directory.Exists(mBox.Dir("cdn")));
    }
}
