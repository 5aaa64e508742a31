using Qel.AOT.Tests.Boot;
using Qel.Engine;
using Qel.Tests;

namespace Qel.AOT.Tests.Patcher;

/// <summary>The patcher's reads of the package's streaming assets, and the base-URL rule, on a package folder of the test's own.</summary>
[Collection(AppPathsCollection.Name)]
public sealed class PatcherTransferTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-transfers-");
    private readonly BootWorld mWorld;
    private readonly ScrPatcher mOwner;

    public PatcherTransferTests()
    {
        mWorld = new BootWorld(new AppFolders(streamingAssetsDir: mDir.Path));
        Directory.CreateDirectory(Path.Combine(mDir.Path, "Patch"));
        mOwner = new SceneObject(mWorld.Engine, "Patcher").AddComponent<ScrPatcher>();
    }

    public void Dispose()
    {
        mWorld.Dispose();
        mDir.Dispose();
    }

    /// <summary>Runs <paramref name="step"/> on the engine until it has ended.</summary>
    private T RunToEnd<T>(T step)
        where T : PatchStep
    {
        var r = mOwner.StartRoutine(step);
        for (var i = 0; i < 600 && r.IsRunning; i++)
        {
            mWorld.Engine.HoldOnBackground();
            mWorld.Frame();
        }

        Assert.False(r.IsRunning, "the routine did not end");
        return step;
    }

    /// <summary>What a text read gives, as "ok:" and the text or "err:" and the error.</summary>
    private List<string> ReadText(string rel)
    {
        var read = RunToEnd(new StreamingRead(rel, mWorld.Engine.Http, asText: true));
        return read.Text is { } text ? ["ok:" + text] : read.Error is { } err ? ["err:" + err] : [];
    }

    /// <summary>What a fetch gives: "ok" with a body, else "fail".</summary>
    private List<string> Fetch(string url) => [RunToEnd(new PatchFetch(url, 12, null, mWorld.Engine.Http)).Body is null ? "fail" : "ok"];

    [Theory]
    [InlineData(null, "")]
    [InlineData(" \t\r\n", "")]
    [InlineData("  https://cdn.example/p \r\n", "https://cdn.example/p/")]
    [InlineData("https://cdn.example/p/", "https://cdn.example/p/")]
    public void A_base_url_is_trimmed_and_ends_in_one_slash_unless_empty(string? text, string want) =>
        Assert.Equal(want, PatchUrlSettings.BaseUrl(text));

    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }, "hi")]
    public void A_streaming_text_reaches_its_success_callback_also_when_empty(byte[] content, string want)
    {
        File.WriteAllBytes(Path.Combine(mDir.Path, "Patch", "apiUrl.txt"), content);
        var calls = ReadText("Patch/apiUrl.txt");
        Assert.Equal(["ok:" + want], calls);
    }

    [Fact]
    public void A_missing_streaming_text_reaches_only_the_error_callback_with_the_read_error()
    {
        var calls = ReadText("Patch/siteUrl.txt");
        var only = Assert.Single(calls);
        Assert.StartsWith("err:", only, StringComparison.Ordinal);
        Assert.Contains("siteUrl.txt", only, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_streaming_text_that_is_a_fifo_or_a_folder_fails_at_once_and_so_does_a_list_fetched_from_one(bool fifo)
    {
        // A read that waited on the FIFO would end, if at all, by the reads' own time-outs (15 s, 12 s), with another
        // error: only failing at once gives these.
        var text = Path.Combine(mDir.Path, "Patch", "patchUrl.txt");
        var list = Path.Combine(mDir.Path, "cdn", "aList00.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        foreach (var path in new[] { text, list })
        {
            if (fifo)
            {
                SpecialFiles.Fifo(path);
            }
            else
            {
                Directory.CreateDirectory(path);
            }
        }

        var calls = ReadText("Patch/patchUrl.txt");
        Assert.Equal([$"err:GET {new Uri(text).AbsoluteUri}: not a regular file: {text}"], calls);

        var url = new Uri(list).AbsoluteUri;
        calls = Fetch(url);
        Assert.Equal(["fail"], calls);
        Assert.True(mWorld.Logged(LogLevel.Warning, $"[ScrPatcher] GET {url}: not a regular file: {list}"));
    }

    [Fact]
    public void A_fetch_with_an_empty_body_fails()
    {
        File.WriteAllBytes(Path.Combine(mDir.Path, "empty.bin"), []);
        var calls = Fetch(AppPaths.StreamingAssetsLocation.TrimEnd('/') + "/empty.bin");
        Assert.Equal(["fail"], calls);
    }
}
