using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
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

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "BaseUrl")]
    private static extern string BaseUrl(ScrPatcher? _, string? text);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "LoadStreamingText")]
    private static extern IEnumerator LoadStreamingText(ScrPatcher? _, string rel, Action<string> onOk, Action<string> onErr);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "HttpGetBytes")]
    private static extern IEnumerator HttpGetBytes(ScrPatcher? _, string url, int timeoutSec, Action<byte[]> onOk, Action onFail, long? maxBodyBytes);

    /// <summary>Runs <paramref name="routine"/> on the engine until it has ended.</summary>
    private Routine RunToEnd(IEnumerator routine)
    {
        var r = mOwner.StartRoutine(routine);
        var wall = Stopwatch.StartNew();
        while (r.IsRunning && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            mWorld.Frame();
            Thread.Sleep(1);
        }

        Assert.False(r.IsRunning, "the routine did not end");
        return r;
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(" \t\r\n", "")]
    [InlineData("  https://cdn.example/p \r\n", "https://cdn.example/p/")]
    [InlineData("https://cdn.example/p/", "https://cdn.example/p/")]
    public void A_base_url_is_trimmed_and_ends_in_one_slash_unless_empty(string? text, string want) =>
        Assert.Equal(want, BaseUrl(null, text));

    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }, "hi")]
    public void A_streaming_text_reaches_its_success_callback_also_when_empty(byte[] content, string want)
    {
        File.WriteAllBytes(Path.Combine(mDir.Path, "Patch", "apiUrl.txt"), content);
        var calls = new List<string>();
        RunToEnd(LoadStreamingText(null, "Patch/apiUrl.txt", t => calls.Add("ok:" + t), e => calls.Add("err:" + e)));
        Assert.Equal(["ok:" + want], calls);
    }

    [Fact]
    public void A_missing_streaming_text_reaches_only_the_error_callback_with_the_read_error()
    {
        var calls = new List<string>();
        RunToEnd(LoadStreamingText(null, "Patch/siteUrl.txt", t => calls.Add("ok:" + t), e => calls.Add("err:" + e)));
        var only = Assert.Single(calls);
        Assert.StartsWith("err:", only, StringComparison.Ordinal);
        Assert.Contains("siteUrl.txt", only, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_streaming_text_that_is_a_fifo_or_a_folder_fails_at_once_and_so_does_a_list_fetched_from_one(bool fifo)
    {
        // The runner gives up after 10 s, before the reads' own time-outs (15 s, 12 s): only failing at once ends them.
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

        var calls = new List<string>();
        RunToEnd(LoadStreamingText(null, "Patch/patchUrl.txt", t => calls.Add("ok:" + t), e => calls.Add("err:" + e)));
        Assert.Equal([$"err:GET {new Uri(text).AbsoluteUri}: not a regular file: {text}"], calls);

        calls.Clear();
        var url = new Uri(list).AbsoluteUri;
        RunToEnd(HttpGetBytes(null, url, 12, b => calls.Add("ok"), () => calls.Add("fail"), null));
        Assert.Equal(["fail"], calls);
        Assert.True(mWorld.Logged(LogLevel.Warning, $"[ScrPatcher] GET {url}: not a regular file: {list}"));
    }

    [Fact]
    public void A_fetch_with_an_empty_body_fails()
    {
        File.WriteAllBytes(Path.Combine(mDir.Path, "empty.bin"), []);
        var calls = new List<string>();
        RunToEnd(HttpGetBytes(null, AppPaths.StreamingAssetsLocation.TrimEnd('/') + "/empty.bin", 12, b => calls.Add("ok"), () => calls.Add("fail"), null));
        Assert.Equal(["fail"], calls);
    }
}
