using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qel.Publish.Tests;

/// <summary>Checking a CDN as deployed, over a real server on 127.0.0.1, and what a new patch costs players.</summary>
[Collection(ToolInProcessCollection.Name)]
public sealed class DeployedCdnTests : IDisposable
{
    private readonly ToolSandbox mBox = new();

    public void Dispose() => mBox.Dispose();

    private string BuildCdn(string content, string name = "cdn", int patchId = 5)
    {
        var cdn = mBox.Dir(name);
        var built = ToolSandbox.Run("build", "-i", content, "-o", cdn, "--patch-id", patchId.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", mBox.PrivateKey);
        Assert.True(built.Code == 0, built.Err);
        return cdn;
    }

    // A name that must be percent-encoded to reach the server as itself ('#', '?' and '%' are refused by build).
    private const string OddName = "odd [1] & +more.txt";

    private string Content()
    {
        var content = mBox.MakeContent();
        mBox.Put("content/" + OddName, "literally named"u8.ToArray());
        return content;
    }

    public static TheoryData<string, string?> Deployments() => new()
    {
        { "as built", null },
        { "one flipped byte", "'bundles/ui/main.bundle' (http://127.0.0.1:PORT/bundles/ui/main.bundle): digest" },
        { "a missing file", "'名前.txt' (http://127.0.0.1:PORT/%E5%90%8D%E5%89%8D.txt): HTTP 404 Not Found" },
        { "a file longer than listed", "'HotUpdate.dll.bytes' (http://127.0.0.1:PORT/HotUpdate.dll.bytes): more than the listed 8 bytes" },
        { "a file shorter than listed", "'HotUpdate.dll.bytes' (http://127.0.0.1:PORT/HotUpdate.dll.bytes): 3 bytes, list says 8" },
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
                bytes[^1] ^= 0x40;
                File.WriteAllBytes(bundle, bytes);

                // A later fault too: only the first, in list order, is named.
                File.Delete(Path.Combine(cdn, "名前.txt"));
                break;
            case "a missing file":
                File.Delete(Path.Combine(cdn, "名前.txt"));
                break;
            case "a file longer than listed":
                File.AppendAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "!");
                break;
            case "a file shorter than listed":
                File.WriteAllText(Path.Combine(cdn, "HotUpdate.dll.bytes"), "hot");
                break;
            case "a bad signature":
                var sig = Path.Combine(cdn, AndroidPatchList.SigFileName);
                var s = File.ReadAllBytes(sig);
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
        await using var server = await CdnServer.StartAsync(cdn, 0, TextWriter.Synchronized(log));
        var run = ToolSandbox.Run("verify", server.Address.AbsoluteUri.TrimEnd('/'), "-k", mBox.PublicKey);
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
            var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("invalid: " + fault.Replace("PORT", server.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), line);
            Assert.Empty(run.Out);
        }
    }

    [Fact]
    public void Verify_by_file_url_reads_the_folder_through_its_url()
    {
        var cdn = BuildCdn(Content());
        var url = new Uri(cdn + "/").AbsoluteUri;
        var good = ToolSandbox.Run("verify", url, "-k", mBox.PublicKey);
        Assert.True(good.Code == 0, good.Err);
        Assert.Contains("Valid: patch 5, 5 files", good.Out);

        File.Delete(Path.Combine(cdn, OddName));
        var bad = ToolSandbox.Run("verify", url, "-k", mBox.PublicKey);
        Assert.Equal(1, bad.Code);
        Assert.Contains($"invalid: '{OddName}' ({url}odd%20%5B1%5D%20%26%20%2Bmore.txt): missing", bad.Err);
    }

    [Fact]
    public async Task A_server_that_sends_more_than_it_announced_or_cuts_the_body_is_a_fault_not_a_hang()
    {
        var cdn = BuildCdn(Content());
        await using var real = await CdnServer.StartAsync(cdn, 0, TextWriter.Null);
        using var http = new HttpClient();
        var list = await http.GetByteArrayAsync(new Uri(real.Address, AndroidPatchList.FileName));
        var sig = await http.GetByteArrayAsync(new Uri(real.Address, AndroidPatchList.SigFileName));

        // A raw socket server: the list and signature as they are, then a patch file cut after half its length.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            for (var n = 0; n < 3; n++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new StreamReader(stream, Encoding.ASCII).ReadLine() ?? "";
                var body = request.Contains(AndroidPatchList.FileName, StringComparison.Ordinal) ? list
                    : request.Contains(AndroidPatchList.SigFileName, StringComparison.Ordinal) ? sig
                    : new byte[8];
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {(body.Length == 8 ? 16 : body.Length)}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(body);
            }
        });

        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var run = ToolSandbox.Run("verify", $"http://127.0.0.1:{port}/", "-k", mBox.PublicKey);
        Assert.Equal(1, run.Code);
        Assert.Contains($"invalid: 'HotUpdate.dll.bytes' (http://127.0.0.1:{port}/HotUpdate.dll.bytes): cannot", run.Err);
        await serving;
    }

    [Fact]
    public void Build_with_previous_reports_what_a_player_of_the_previous_patch_downloads()
    {
        var content = Content();
        var cdn = BuildCdn(content, patchId: 1);
        File.WriteAllText(Path.Combine(content, "HotUpdate.dll.bytes"), "new hot code");
        File.Delete(Path.Combine(content, "名前.txt"));
        mBox.Put("content/bundles/extra.bundle", new byte[300]);

        // The previous patch is the very folder this build replaces.
        var run = ToolSandbox.Run("build", "-i", content, "-o", cdn, "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", cdn);
        Assert.True(run.Code == 0, run.Err);
        var lines = run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(
        [
            $"A player with patch 1 ({cdn}) downloads 2 of 5 files, 312 bytes; 3 stay cached",
            "changed HotUpdate.dll.bytes (12 bytes)",
            "new     bundles/extra.bundle (300 bytes)",
            "No longer listed: 1 file (名前.txt)",
        ], lines[1..]);
        Assert.Contains("Valid: patch 2, 5 files", ToolSandbox.Run("verify", cdn, "-k", mBox.PublicKey).Out);
    }

    [Fact]
    public void Build_with_a_previous_folder_that_holds_no_list_writes_nothing()
    {
        var empty = mBox.Dir("empty");
        Directory.CreateDirectory(empty);
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", empty);
        Assert.Equal(1, run.Code);
        Assert.Contains("cannot read the previous patch list", run.Err);
        Assert.False(Directory.Exists(mBox.Dir("cdn")));
    }

    [Fact]
    public void Build_with_a_previous_url_is_refused_before_anything_is_written()
    {
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--previous", "http://127.0.0.1:9/");
        Assert.Equal(1, run.Code);
        Assert.Contains("--previous takes the CDN folder of the patch players have now, not a URL: 'http://127.0.0.1:9/'", run.Err);
        Assert.False(Directory.Exists(mBox.Dir("cdn")));
    }

    [Fact]
    public void Build_for_the_game_key_only_refuses_another_key_with_exit_3()
    {
        var run = ToolSandbox.Run("build", "-i", Content(), "-o", mBox.Dir("cdn"), "--patch-id", "2", "-k", mBox.PrivateKey, "--game-key-only");
        Assert.Equal(3, run.Code);
        Assert.Contains("is not the pair of the public key this build of the game embeds", run.Err);
        Assert.False(Directory.Exists(mBox.Dir("cdn")));
    }
}
