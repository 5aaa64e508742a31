/*
 * Starts the built game through GameRun and judges it by exit code and console output. Runs builds
 * one table of stop conditions per host, and both theories pass their rows to StopsOn, which turns
 * the host's name into arguments and checks the result. The remaining tests cover the reported
 * version, an unreachable display and a missing sound device. Each test has its own temporary
 * folder for the game's persistent data.
 */
using System.Diagnostics;
using Qel.Tests;

namespace Qel.Engine.Desktop.Tests;

/// <summary>
/// The three frame hosts of the built game (headless fast, headless paced, the window under a virtual
/// display) stop the same way on --frames, --exit-on-screen and --timeout.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class FrameHostTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-hosts-");

    public void Dispose() => mDir.Dispose();

    public static TheoryData<string, string, int, string> HeadlessRuns => Runs("fast", "paced");

    public static TheoryData<string, string, int, string> WindowRuns => Runs("window");

    /// <summary>
    /// Gives each host the same three rows: arguments, expected exit code and a piece of expected
    /// output. Two hosts make six rows.
    /// </summary>
    private static TheoryData<string, string, int, string> Runs(params string[] hosts)
    {
        var data = new TheoryData<string, string, int, string>();
        foreach (var host in hosts)
        {
            // The expected text stops before the elapsed time, which differs from run to run.
            data.Add(host, "--frames 5", 0, "[Game] ran 5 frames, after ");
            data.Add(host, "--exit-on-screen ScrLogo", 0, "[Game] reached screen ScrLogo at frame ");
            // One second is meant to be too short to reach ScrCamp, so the run ends with code 2.
            // The text breaks off at "Scr" because the screen current at that moment can vary.
            data.Add(host, "--exit-on-screen ScrCamp --timeout 1", 2, "[Game] time-out: screen ScrCamp not reached within 1 s of wall time (current: Scr");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(HeadlessRuns))]
    public Task Headless_hosts_stop_on_the_exit_conditions(string host, string condition, int code, string line) =>
        StopsOn(host, condition, code, line);

    [WindowTheory]
    [MemberData(nameof(WindowRuns))]
    public Task The_window_host_stops_on_the_same_conditions(string host, string condition, int code, string line) =>
        StopsOn(host, condition, code, line);

    private async Task StopsOn(string host, string condition, int code, string line)
    {
        string[] hostArgs = host switch
        {
            "fast" => ["--headless", "--fast"],
            "paced" => ["--headless"],
            _ => [],
        };
        // The condition is split at spaces into separate arguments: "--exit-on-screen ScrCamp
        // --timeout 1" becomes four. A value containing a space would therefore break apart.
        var (exit, output) = await GameRun.RunAsync(
            [.. hostArgs, .. condition.Split(' '), "--persistent-data", mDir.Path],
            window: host == "window",
            TimeSpan.FromSeconds(60));

        Assert.True(exit == code, $"exit {exit}, want {code}:\n{output}");
        Assert.Contains(line, output, StringComparison.Ordinal);
        // Only the fast host advances game time on a virtual clock; paced and window runs report
        // wall time.
        var clock = host == "fast" ? "virtual" : "wall";
        // The game-time line is checked for normal stops only, not for the time-out rows.
        if (code == 0)
        {
            Assert.Contains($"s of game time ({clock} clock) and ", output, StringComparison.Ordinal);
        }

        Assert.Contains($"[Game] exit {code} after ", output, StringComparison.Ordinal);
        // Checks both directions: a window run must report an opened window, and a headless run
        // must not.
        Assert.Equal(host == "window", output.Contains("[Window] opened", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_game_reports_its_own_version_not_the_engine_library()
    {
        var (exit, output) = await GameRun.RunAsync(["--headless", "--fast", "--frames", "1", "--persistent-data", mDir.Path], window: false, TimeSpan.FromSeconds(60));
        Assert.Equal(0, exit);
        // Drops any build metadata after the plus sign: "1.2.0+abc" becomes "1.2.0".
        var game = FileVersionInfo.GetVersionInfo(GameRun.GameDll).ProductVersion!.Split('+')[0];
        Assert.Contains($"[Game] Qel {game} starting", output, StringComparison.Ordinal);
        var engine = FileVersionInfo.GetVersionInfo(typeof(Qel.Engine.EngineHost).Assembly.Location).ProductVersion!.Split('+')[0];
        Assert.NotEqual(engine, game); // the game sets a version of its own; the engine library keeps the default
    }

    /// <summary>
    /// A plain Fact, since the run is meant to fail before a window opens and so needs no working
    /// display.
    /// </summary>
    [Fact]
    public async Task A_display_that_cannot_be_reached_exits_3_with_the_no_display_message()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A display number nothing listens on.
        var number = Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // Naming DISPLAY here makes RunAsync start the game directly, without xvfb-run, which
        // would supply a working display. The number is the first from 900 to 998 that has no X
        // socket file.
        var (exit, output) = await GameRun.RunAsync(
            ["--frames", "5", "--persistent-data", mDir.Path],
            window: true,
            TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = $":{number}" });

        Assert.True(exit == 3, $"exit {exit}:\n{output}");
        Assert.Contains($"[Game] cannot open a window: no display to open a window on (DISPLAY=:{number} cannot be reached); run with --headless", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Window] opened", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task Without_a_sound_device_the_window_says_so_in_one_line()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A sound card that is not there, and no sound server to fall back on.
        var config = Path.Combine(mDir.Path, "asound-missing.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        // RunAsync applies these entries last, so this ALSA file replaces the silent device it
        // normally sets for window runs. The other two variables keep PulseAudio and JACK from
        // offering a way round the missing card.
        var (exit, output) = await GameRun.RunAsync(
            ["--visual-check", "--frames", "5", "--persistent-data", mDir.Path],
            window: true,
            TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:/nonexistent/qel-test", ["JACK_NO_START_SERVER"] = "1" });

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        // Output joins standard output and standard error, so the notice must appear on exactly
        // one line across both.
        Assert.Single(output.Split('\n'), l => l.Contains("no audio device; the game runs silent", StringComparison.Ordinal));
        Assert.Contains("audio off", output, StringComparison.Ordinal);
        // The sound libraries' own messages must not reach the console; the game's single notice
        // stands in for them.
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output, StringComparison.Ordinal);
    }
}
