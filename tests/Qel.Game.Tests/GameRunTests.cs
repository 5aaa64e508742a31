using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Qel.Engine;
using Qel.Game.Tests.Patcher;
using Qel.Patching;
using Qel.Tests;

namespace Qel.Game.Tests;

/// <summary>The game booted in this process on the headless hosts, with the log read back from its file.</summary>
[Collection(GameCollection.Name)]
public sealed class GameRunTests : IDisposable
{
    private readonly TempFolder mData = new("qel-game");
    private readonly SettingScope mQuiet = SettingScope.QuietConsole();

    public GameRunTests()
    {
        // Other tests in this process may have moved the boot state; each run's catalog is its engine's own.
        BootState.Reset();
    }

    public void Dispose()
    {
        BootState.Reset();
        Qel.Catalog.ContentCatalog.Current.Close(); // the last run's bundles, some of them in the data folder
        mQuiet.Dispose();
        mData.Dispose();
    }

    private string LogText => File.ReadAllText(Path.Combine(mData.Path, "qel.log"));

    [Fact]
    public void Headless_fast_run_goes_from_the_logo_to_the_patcher_and_logs_it()
    {
        var code = GameBoot.Run(new GameOptions { Headless = true, Fast = true, PersistentDataDir = mData.Path, ExitOnScreen = "ScrPatcher", TimeoutSeconds = 60 }, new FastHost());
        Assert.Equal(0, code);

        var log = LogText;
        string[] expected =
        [
            "[Engine] scene loaded: scnLogo",
            "[Game] screen ScrLogo attached in scene scnLogo",
            "[ScrLoader] LoadScene scnPatcher",
            "[Game] screen ScrPatcher attached in scene scnPatcher",
            "[Game] reached screen ScrPatcher at frame ",
            "s of game time (virtual clock) and ",
            "[Game] exit 0 after ",
        ];
        Assert.DoesNotContain(" E [", log, StringComparison.Ordinal); // the built-in scenes load clean
        Assert.DoesNotContain(" W [", log, StringComparison.Ordinal);
        var at = 0;
        foreach (var line in expected)
        {
            var i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"missing or out of order: {line}\n{log}");
            at = i;
        }

        // The logo's 9.1 s wait is game time: a fast run covers it in far less wall time.
        Assert.Matches(@"after (9|1\d)\.\d\d s of game time", log);
    }

    public static TheoryData<double?, int, string> Limits => new()
    {
        { null, 120, "[Game] time-out: screen ScrNever not reached within 120 s of wall time (current: ScrLogo, frame 120)" },
        { 5, 5, "[Game] time-out: screen ScrNever not reached within 5 s of wall time (current: ScrLogo, frame 5)" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_fast_run_waiting_for_a_screen_that_never_comes_stops_on_wall_time(double? timeout, int frames, string line)
    {
        // One second of wall time per frame, on a clock the test owns.
        var wall = new FakeTimeProvider();
        var host = new WallSteppedHost(new FastHost(), wall, TimeSpan.FromSeconds(1));

        var code = GameBoot.Run(new GameOptions { Headless = true, Fast = true, PersistentDataDir = mData.Path, ExitOnScreen = "ScrNever", TimeoutSeconds = timeout }, host, wall);

        Assert.Equal(2, code);
        Assert.Equal(frames, host.Frames);
        Assert.Contains(line, LogText, StringComparison.Ordinal);
        Assert.Equal(timeout is null, LogText.Contains("[Game] --fast without --timeout: the run stops after 120 s of wall time", StringComparison.Ordinal));
    }

    public static TheoryData<string, int, string?> ScreenNames => new()
    {
        { "ScrLgin", 64, "[Game] --exit-on-screen: no screen class named 'ScrLgin' (did you mean 'ScrLogin'?)" },
        { "scrlogin", 64, "[Game] --exit-on-screen: no screen class named 'scrlogin' (did you mean 'ScrLogin'?)" },
        { "ScrPatchr", 64, "[Game] --exit-on-screen: no screen class named 'ScrPatchr' (did you mean 'ScrPatcher'?)" },
        { "Game", 64, "[Game] --exit-on-screen: no screen class named 'Game'" }, // a hot class, but no screen; nothing near
        { "HotBattle", 64, "[Game] --exit-on-screen: no screen class named 'HotBattle'" }, // the hot battles' abstract base
        { "ScrLogin", 0, null },
    };

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void A_screen_name_no_screen_class_has_ends_the_run_with_64_as_soon_as_the_hot_code_is_loaded(string name, int code, string? line)
    {
        var options = new GameOptions
        {
            Headless = true,
            Fast = true,
            PersistentDataDir = mData.Path,
            StreamingAssetsDir = Path.Combine(PatchFixture.GameFolder, "streaming-assets"),
            PatchUrl = "",
            ExitOnScreen = name,
            TimeoutSeconds = 60,
        };

        Assert.Equal(code, GameBoot.Run(options, new FastHost()));

        var lines = LogText.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var hotLoaded = lines.FindIndex(l => l.Contains("[HotBridge] HotAssembly=", StringComparison.Ordinal));
        Assert.True(hotLoaded >= 0, LogText);
        if (line is null)
        {
            Assert.DoesNotContain(lines, l => l.Contains("no screen class", StringComparison.Ordinal));
            return;
        }

        // Said once the hot classes are known, and before the boot goes on to a first screen.
        var said = lines.FindIndex(l => l.EndsWith(" E " + line, StringComparison.Ordinal));
        Assert.True(said > hotLoaded, LogText);
        Assert.DoesNotContain(lines, l => l.Contains("status='ScrLogin...'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fast_run_held_on_a_patch_server_that_never_answers_stops_at_its_time_out()
    {
        // A server that takes the request for the patch list and never answers it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var quit = new CancellationTokenSource();
        var asked = new TaskCompletionSource();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(quit.Token);
            await Loopback.ReadHeadAsync(client.GetStream(), quit.Token);
            asked.SetResult();
            await Task.Delay(Timeout.Infinite, quit.Token);
        });
        var wall = new FakeTimeProvider();
        var options = new GameOptions
        {
            Headless = true,
            Fast = true,
            PersistentDataDir = mData.Path,
            ExitOnScreen = "ScrLogin",
            TimeoutSeconds = 30,
            PatchUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/",
        };
        var code = -1;
        // The request's own stall time-out never comes either: its clock stands still.
        var http = new HttpTransport(time: new FakeTimeProvider());
        var run = new Thread(() => code = GameBoot.Run(options, new FastHost(), wall, http)) { IsBackground = true };
        run.Start();

        // The host now blocks on the request instead of stepping frames; only the time-out on the run's own clock ends that.
        await asked.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await Polling.RunUntil(() => !run.IsAlive || run.ThreadState.HasFlag(ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(30));
        wall.Advance(TimeSpan.FromSeconds(30));
        Assert.True(run.Join(TimeSpan.FromSeconds(30)), "the run did not stop at its time-out");
        await quit.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => serve);

        Assert.Equal(2, code);
        var log = LogText;
        var attached = int.Parse(Regex.Match(log, @"screen ScrPatcher attached in scene scnPatcher \(frame (\d+)\)").Groups[1].Value, CultureInfo.InvariantCulture);
        var stopped = Regex.Match(log, @"\[Game\] time-out: screen ScrLogin not reached within 30 s of wall time \(current: ScrPatcher, frame (\d+)\)");
        Assert.True(stopped.Success, log);

        // The patcher's opening and its first reads, not frames spun while the request was out.
        Assert.InRange(int.Parse(stopped.Groups[1].Value, CultureInfo.InvariantCulture) - attached, 1, 100);
    }

    [Theory]
    [InlineData("", "[Game] --patch-url \"\": no patch server this run")]
    [InlineData("http://127.0.0.1:9/cdn", "[Game] patch server for this run: http://127.0.0.1:9/cdn")]
    public void Patch_url_replaces_the_shipped_setting_for_the_run(string url, string line)
    {
        Assert.Equal(0, GameBoot.Run(new GameOptions { Headless = true, Fast = true, PersistentDataDir = mData.Path, PatchUrl = url, Frames = 1 }, new FastHost()));
        Assert.Equal(url, PatcherOptions.For(Qel.Engine.EngineHost.Current).PatchUrl);
        Assert.Contains(line, LogText, StringComparison.Ordinal);
    }

    /// <summary>Moves a fake wall clock by a fixed step per frame, as a slow machine would.</summary>
    private sealed class WallSteppedHost(IFrameHost inner, FakeTimeProvider wall, TimeSpan step) : IFrameHost
    {
        public int Frames { get; private set; }

        public IClock Clock => inner.Clock;

        public string ClockKind => inner.ClockKind;

        public string? Open(Qel.Engine.EngineHost engine) => inner.Open(engine);

        public bool RunFrame(CancellationToken stop)
        {
            Frames++;
            wall.Advance(step);
            return inner.RunFrame(stop);
        }

        public void Dispose() => inner.Dispose();
    }
}
