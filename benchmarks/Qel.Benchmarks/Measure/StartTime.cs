using System.Diagnostics;
using System.Globalization;

namespace Qel.Benchmarks.Measure;

/// <summary>
/// How long the player's copy takes to start: the published game (self-contained, ReadyToRun) from process start to
/// its first screen with the patch cache up to date, headless on virtual time, beside an empty program published the
/// same way; each phase of the start from the game's log; and process start to the first window frame under Xvfb.
/// </summary>
internal sealed class StartTime : IMeasurement
{
    private const string Rid = "linux-x64";

    // What the game logs once its window has presented its first frame.
    private const string FirstFrameLine = "[Game] first frame presented";

    // The log lines that end each phase of a start, in order; the first phase begins at the process start.
    private static readonly (string Phase, string EndsAt)[] Phases =
    [
        ("before the first log line", "[Game] Qel "),
        ("logo and patcher scenes, URL files", "status='CDN patch list...'"),
        ("first HTTP request: list and signature", "status='patchId ok'"),
        ("cache check", "status='AOT meta...'"),
        ("metadata images", "status='Loading HotUpdate"),
        ("hot load to ScrLogin", "[Game] reached screen ScrLogin"),
    ];

    private int mRuns;
    private int mWindowRuns;
    private string mGame = "";

    public string Name => "start";

    public string Summary => "the published game's cached --headless --fast start to ScrLogin beside an empty program published the same way, by phase; process start to the first window frame (Xvfb) [--runs 21] [--window-runs 7] [--game PUBLISHED-DIR]";

    public void Configure(MeasureOptions o)
    {
        mRuns = o.Int("runs", 21);
        mWindowRuns = o.Int("window-runs", 7);
        mGame = o.Text("game", "");
        if (mRuns < 1 || mWindowRuns < 0)
        {
            throw new ArgumentException("--runs needs at least 1, --window-runs at least 0");
        }
    }

    public async Task RunAsync(string scratch)
    {
        var root = Path.GetFullPath(Path.Combine(PatcherBootHarness.GameFolder, "..", "..", "..", "..", ".."));

        // Its own artifacts folder (git-ignored), so publishing leaves the checkout's bin/ and obj/ alone and the
        // next measurement builds only what changed.
        var artifacts = Path.Combine(root, "artifacts", "measure-start");
        string game;
        if (mGame.Length > 0)
        {
            game = Path.GetFullPath(mGame);
        }
        else
        {
            game = Path.Combine(scratch, "game");
            await PublishAsync(Path.Combine(root, "src", "Qel.Game"), game, artifacts);
        }

        var empty = Path.Combine(scratch, "empty");
        await PublishAsync(Path.Combine(root, "benchmarks", "Qel.EmptyProgram"), empty, artifacts);

        // The patch a studio ships (docs/shipping.md): the hot assembly and the hot content's patch files.
        var content = Path.Combine(scratch, "content");
        Directory.CreateDirectory(content);
        File.Copy(Path.Combine(game, "streaming-assets", "Patch", ScrPatcher.HotDllFileName), Path.Combine(content, ScrPatcher.HotDllFileName));
        var hotContent = new[] { Path.Combine(artifacts, "obj", "Qel.Game", "hot-content", "patch"), Path.Combine(root, "src", "Qel.Game", "obj", "hot-content", "patch") }
            .FirstOrDefault(Directory.Exists) ?? throw new InvalidOperationException("no hot content patch files: build or publish the game first");
        PatchKit.CopyTree(hotContent, content);
        var cdn = PatchKit.Build(content, Path.Combine(scratch, "cdn"), PatchKit.RequireBuildKey(), 1);
        await using var origin = await Origin.StartAsync("kestrel", cdn);
        var url = origin.Address.AbsoluteUri;
        var data = Path.Combine(scratch, "data");
        var exe = Path.Combine(game, "Qel.Game");
        string[] args = ["--headless", "--fast", "--exit-on-screen", GameProcess.FirstScreen, "--persistent-data", data, "--patch-url", url, "--timeout", "60"];

        // The first start downloads the patch; every later one finds it cached.
        GameProcess.RequireFirstScreen(await Proc.RunAsync(exe, args, TimeSpan.FromSeconds(90)), "the first start");
        var emptyExe = Path.Combine(empty, "Qel.EmptyProgram");
        await Proc.RunOkAsync(emptyExe, [], TimeSpan.FromSeconds(30));

        var emptyRuns = new List<double>();
        var gameRuns = new List<double>();
        var phaseRuns = Phases.Select(_ => new List<double>()).ToArray();
        var exitRuns = new List<double>();
        for (var i = 0; i < mRuns; i++)
        {
            // Taken in turns, so a busy moment of the machine falls on both.
            emptyRuns.Add((await Proc.RunOkAsync(emptyExe, [], TimeSpan.FromSeconds(30))).Elapsed.TotalSeconds);
            File.Delete(Path.Combine(data, "qel.log"));
            var started = DateTime.UtcNow;
            var r = await Proc.RunAsync(exe, args, TimeSpan.FromSeconds(90));
            GameProcess.RequireFirstScreen(r, $"cached start {i + 1}");
            if (r.Output.Contains("status='DL ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("a cached start downloaded:\n" + r.Tail());
            }

            gameRuns.Add(r.Elapsed.TotalSeconds);
            var at = LineTimes(data, Phases.Select(p => p.EndsAt));
            var from = started;
            for (var p = 0; p < Phases.Length; p++)
            {
                var end = at[p] ?? throw new InvalidOperationException($"the log has no line with \"{Phases[p].EndsAt}\"");
                phaseRuns[p].Add((end - from).TotalSeconds);
                from = end;
            }

            exitRuns.Add(Math.Max(0, r.Elapsed.TotalSeconds - (from - started).TotalSeconds));
        }

        var block = new ResultBlock($"start: the published game ({Rid}, self-contained, ReadyToRun) beside an empty program published the same way");
        block.Note($"game: {exe} {string.Join(' ', args.Select(a => a == url ? "URL" : a == data ? "DATA" : a))}");
        block.Note($"a cached start: the patch (hot assembly and hot content) is in the cache already; served by Kestrel on loopback at {url}.");
        block.Note("whole process: from Process.Start to exit, as this process sees it; phases from qel.log's line times.");
        var (emptyMedian, emptySpread) = ResultBlock.Median(emptyRuns);
        var (gameMedian, gameSpread) = ResultBlock.Median(gameRuns);
        block.Row("reference", "empty program, whole process", ResultBlock.Seconds(emptyMedian), emptySpread);
        block.Row("game", "cached start to ScrLogin, whole process", ResultBlock.Seconds(gameMedian), $"{ResultBlock.Ratio(gameMedian / emptyMedian)} of the empty program; {gameSpread}");
        for (var p = 0; p < Phases.Length; p++)
        {
            block.Row("game", "  " + Phases[p].Phase, ResultBlock.Seconds(ResultBlock.Median(phaseRuns[p]).Median), "median");
        }

        block.Row("game", "  exit", ResultBlock.Seconds(ResultBlock.Median(exitRuns).Median), "median");
        if (mWindowRuns > 0)
        {
            await WindowAsync(block, exe, data, url);
        }

        block.Print();
    }

    // Process start to the first frame the window presented, under a virtual display. The shell that xvfb-run starts
    // prints the time and then becomes the game (exec), so Xvfb's own start is not counted.
    private async Task WindowAsync(ResultBlock block, string exe, string data, string url)
    {
        if (!DebianPackages.TryEnsure("/usr/bin/xvfb-run", ["xvfb", "xauth", "libgl1", "libgl1-mesa-dri", "libglx-mesa0"], out var why))
        {
            block.Note("window: not measured: " + why);
            return;
        }

        var firstFrame = new List<double>();
        for (var i = 0; i < mWindowRuns; i++)
        {
            File.Delete(Path.Combine(data, "qel.log"));
            var r = await Proc.RunAsync("xvfb-run", ["-a", "sh", "-c", "date +%s.%N; exec \"$0\" \"$@\"", exe, "--frames", "2", "--persistent-data", data, "--patch-url", url],
                TimeSpan.FromSeconds(60), keepDisplay: true);
            if (!r.Ok)
            {
                throw new InvalidOperationException($"the window run failed (exit {r.ExitCode}):\n{r.Tail()}");
            }

            var stamp = r.Output.Split('\n').Select(l => decimal.TryParse(l.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : (decimal?)null).FirstOrDefault(s => s is not null)
                ?? throw new InvalidOperationException("the shell printed no start time:\n" + r.Tail());
            var start = DateTime.UnixEpoch.AddTicks((long)(stamp * TimeSpan.TicksPerSecond));
            var frame = LineTimes(data, [FirstFrameLine])[0] ?? throw new InvalidOperationException("the window run logged no first frame:\n" + r.Tail());
            firstFrame.Add((frame - start).TotalSeconds);
        }

        var (median, spread) = ResultBlock.Median(firstFrame);
        block.Row("game", "window: process start to the first presented frame (xvfb-run -a)", ResultBlock.Seconds(median), spread);
    }

    private static async Task PublishAsync(string project, string output, string artifacts)
    {
        var wall = Stopwatch.StartNew();
        await Proc.RunOkAsync("dotnet", ["publish", project, "-c", "Release", "-r", Rid, "-o", output, "--artifacts-path", artifacts, "-nologo", "-v:q"], TimeSpan.FromMinutes(10));
        Console.WriteLine($"published {Path.GetFileName(project)} into {output} in {wall.Elapsed.TotalSeconds:F0} s");
    }

    // The UTC time of the first qel.log line holding each text (each line starts with its time).
    private static DateTime?[] LineTimes(string data, IEnumerable<string> texts)
    {
        var wanted = texts.ToArray();
        var found = new DateTime?[wanted.Length];
        foreach (var line in File.ReadLines(Path.Combine(data, "qel.log")))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0 || !DateTime.TryParse(line.AsSpan(0, space), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            {
                continue;
            }

            for (var i = 0; i < wanted.Length; i++)
            {
                if (found[i] is null && line.Contains(wanted[i], StringComparison.Ordinal))
                {
                    found[i] = time.ToUniversalTime();
                }
            }
        }

        return found;
    }
}
