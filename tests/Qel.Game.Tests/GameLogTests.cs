using System.Text.RegularExpressions;
using Qel.Engine;
using Qel.Game.Tests.Patcher;
using Qel.Tests;

namespace Qel.Game.Tests;

/// <summary>
/// The game's log where the folder under it lets it down: a disk with no space left, and two games started at once
/// on one persistent-data folder. The built game runs as its own process, headless on virtual time.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class GameLogTests : IDisposable
{
    private readonly TempFolder mRoot = new("qel-game-log-");

    public void Dispose()
    {
        BootState.Reset();
        mRoot.Dispose();
    }

    public static TheoryData<string?, int, string> FullDiskRuns => new()
    {
        // No patch server: nothing but the log needs the disk, and the game goes on to its first screen.
        { "", 0, "I [Game] reached screen ScrLogin" },
        // The shipped demo patch: the first file the cache cannot store stops the boot, which ends on its time-out.
        { null, 2, "E [ScrPatcher] FAIL Cache write fail: " },
    };

    [FullDiskTheory]
    [MemberData(nameof(FullDiskRuns))]
    public async Task On_a_full_disk_the_game_runs_as_it_would_with_its_log_on_the_console_only(string? patchUrl, int code, string outcome)
    {
        using var disk = FullDisk.Mount(mRoot.Path);
        var data = Path.Combine(disk.Root, "data");
        var (exit, output) = await RunGameAsync(data, patchUrl, "--timeout", "10");
        Assert.True(exit == code, $"exit {exit}:\n{output}");
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("I [Game] Qel ", StringComparison.Ordinal) && l.EndsWith(", data " + data, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(outcome, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"I [Game] exit {code} after ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("W [Log] cannot write " + Path.Combine(data, "qel.log") + " (No space left on device)", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        Assert.Equal(0, new FileInfo(Path.Combine(data, "qel.log")).Length);
    }

    [FullDiskFact]
    public void On_a_full_disk_the_patcher_screen_shows_the_cache_write_failure()
    {
        using var disk = FullDisk.Mount(mRoot.Path);
        var data = Path.Combine(disk.Root, "data");
        BootState.Reset();
        using var log = new LogCapture(quiet: true);
        var options = new GameOptions
        {
            Headless = true,
            Fast = true,
            StreamingAssetsDir = Path.Combine(PatchFixture.GameFolder, "streaming-assets"),
            PersistentDataDir = data,
            // Well past the failure: the patcher's opening waits take a few thousand frames of virtual time.
            Frames = 200_000,
        };
        Assert.Equal(0, GameBoot.Run(options, new FastHost()));

        var patcher = Assert.IsType<ScrPatcher>(ScrLoader.screen);
        var status = patcher.Object.GetComponent<SmPatcher>()!._TxtStatus!.Text;
        Assert.StartsWith("Cache write fail: ", status, StringComparison.Ordinal);
        Assert.Contains("(IOException: No space left on device : '" + Path.Combine(data, AndroidPatchCache.RootFolder), status, StringComparison.Ordinal);
        var lines = log.Snapshot();
        Assert.Contains((LogLevel.Error, "[ScrPatcher] FAIL " + status), lines);
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("[Log] cannot write ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_games_started_at_once_on_one_folder_keep_every_line_of_both_whole_in_the_log()
    {
        var data = Path.Combine(mRoot.Path, "data");
        var runs = await Task.WhenAll(RunGameAsync(data, "", "--timeout", "60"), RunGameAsync(data, "", "--timeout", "60"));
        foreach (var (exit, output) in runs)
        {
            Assert.True(exit == 0, $"exit {exit}:\n{output}");
        }

        // Every line either game said is in the log once, after its time, and nothing else is: no line lost, none cut.
        var said = runs.SelectMany(r => r.Output.Split('\n')).Where(l => l.Length > 2 && l[1] == ' ' && l[0] is 'I' or 'W' or 'E').Order(StringComparer.Ordinal);
        var logged = File.ReadAllLines(Path.Combine(data, "qel.log"));
        var cut = logged.FirstOrDefault(l => !LogLine().IsMatch(l));
        Assert.True(cut is null, "a line of the log is not whole: " + cut);
        Assert.Equal(said, logged.Select(l => LogLine().Match(l).Groups[1].Value).Order(StringComparer.Ordinal));
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d+Z ([IWE] \[.*)$")]
    private static partial Regex LogLine();

    // The game headless on virtual time to its first screen; a patch URL of none keeps the shipped one.
    private static async Task<(int Code, string Output)> RunGameAsync(string data, string? patchUrl, params string[] more)
    {
        var args = new List<string> { Path.Combine(PatchFixture.GameFolder, "Qel.Game.dll"), "--headless", "--fast", "--persistent-data", data, "--exit-on-screen", "ScrLogin" };
        if (patchUrl is not null)
        {
            args.AddRange(["--patch-url", patchUrl]);
        }

        return await GameProcess.RunToEndAsync("dotnet", args.Concat(more), TimeSpan.FromSeconds(90));
    }
}
