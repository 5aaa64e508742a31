/*
 * Exercises the process-wide file log against real files in a temporary folder: appending,
 * rotation into one previous file, recovery from a path that cannot be written, and two processes
 * sharing one log. The single-process tests open the log, write lines and close it before they
 * read its text back, because the log is static state that outlives a test. The two-process test
 * runs this assembly as separate writer programs, holds them at a ready/go handshake, and polls
 * the previous log from a background task while they write. Line contents and numbering then show
 * whether anything was cut, lost or reordered.
 */
using System.Text.RegularExpressions;
using Qel.Tests;

namespace Qel.Engine.Tests;

// The log is process-wide; these tests own its file while they run.
[Collection(ProcessStateCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-log-");
    private readonly SettingScope mQuiet = SettingScope.QuietConsole();

    // Small, so a few lines cross the limit.
    private static readonly LogOptions Small = new() { MaxFileBytes = 1000 };

    private string Current => Path.Combine(mDir.Path, "qel.log");

    private string Previous => Path.Combine(mDir.Path, "qel.log.1");

    public void Dispose()
    {
        // The log is closed before its folder is deleted. This also covers a test that threw
        // before reaching its own CloseFile, which would otherwise leave later tests logging into
        // this folder.
        Log.CloseFile();
        mQuiet.Dispose();
        mDir.Dispose();
    }

    [Fact]
    public void A_small_log_is_appended_to()
    {
        File.WriteAllText(Current, "earlier run\n");
        Log.OpenFile(Current, Small);
        Log.Info("this run");
        Log.CloseFile();
        var text = File.ReadAllText(Current);
        Assert.StartsWith("earlier run\n", text);
        Assert.EndsWith("I this run" + Environment.NewLine, text);
        Assert.False(File.Exists(Previous));
    }

    [Fact]
    public void A_log_over_the_limit_becomes_the_previous_one_on_open()
    {
        File.WriteAllText(Previous, "oldest");
        // The text is ASCII, so 1001 characters are 1001 bytes, one more than the limit of 1000:
        // the smallest size that must rotate on open.
        File.WriteAllText(Current, new string('x', 1001));
        Log.OpenFile(Current, Small);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Equal(new string('x', 1001), File.ReadAllText(Previous));
        Assert.EndsWith("I fresh" + Environment.NewLine, File.ReadAllText(Current));
        // The "oldest" file was replaced rather than shifted to another name, so one previous log
        // is kept.
        Assert.Equal(["qel.log", "qel.log.1"], Directory.GetFiles(mDir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_log_that_grows_past_the_limit_while_running_rotates_and_stays_bounded()
    {
        Log.OpenFile(Current, Small);
        // Every line has 49 characters of text plus a timestamp and level, so 200 of them cross
        // the 1000-byte limit many times.
        for (var i = 0; i < 200; i++)
        {
            Log.Info($"line {i:D3} " + new string('.', 40));
            // The extra 100 bytes leave room for the one line that crosses the limit. Length
            // throws for a missing file, so the current log must also exist after each call, even
            // just after a rotation.
            Assert.True(new FileInfo(Current).Length <= 1000 + 100, "the current log passed its limit");
        }

        Log.CloseFile();
        Assert.Equal(["qel.log", "qel.log.1"], Directory.GetFiles(mDir.Path).Select(Path.GetFileName).Order());
        // The lower bound shows that a log is renamed only once it is past the limit, the upper
        // one that at most a line was added beyond it.
        Assert.True(new FileInfo(Previous).Length is > 1000 and <= 1100);

        // Nothing lost between the two: the current log starts with the line after the previous one's last.
        var last = File.ReadAllLines(Previous)[^1];
        var first = File.ReadAllLines(Current)[0];
        var n = int.Parse(last.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {n + 1:D3} ", first);
        Assert.Contains("line 199 ", File.ReadAllLines(Current)[^1]);
    }

    public static TheoryData<string> FileFaults => new() { "the log's path is a folder", "the log leads to a full disk", "the log's folder is gone" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_log_file_that_cannot_be_written_leaves_its_lines_to_the_console_says_so_once_and_goes_on_once_it_can(string fault)
    {
        var dir = Path.Combine(mDir.Path, "logs");
        var path = Path.Combine(dir, "qel.log");
        Directory.CreateDirectory(dir);
        // Folder and FullDisk set up their fault at once and return the action that undoes it. The
        // missing folder can only be arranged after the log is opened, so that arm supplies just
        // the repair.
        Action repair = fault switch
        {
            "the log's path is a folder" => Folder(path),
            "the log leads to a full disk" => FullDisk(path),
            _ => () => Directory.CreateDirectory(dir),
        };

        var console = new StringWriter();
        var (wasOut, wasError) = (Console.Out, Console.Error);
        // Output and error share one StringWriter, which is not thread-safe, and other tests may
        // log from their own threads.
        Console.SetOut(TextWriter.Synchronized(console));
        Console.SetError(TextWriter.Synchronized(console));
        var echo = SettingScope.Set(() => Log.ToConsole, v => Log.ToConsole = v, true);
        try
        {
            Log.OpenFile(path, Small);
            if (fault == "the log's folder is gone")
            {
                // Without the recursive flag Delete accepts only an empty folder, so this step
                // relies on OpenFile not having created the log file yet.
                Directory.Delete(dir);
            }

            Log.Info("[Test] one");
            Log.Error("[Test] two");
            Log.Info("[Test] three");
            // Three lines were logged under the fault, which is the count the resume notice must
            // give. "four" is the first line that can reach the file again.
            repair();
            Log.Info("[Test] four");
            Log.Warning("[Test] five");
        }
        finally
        {
            // The console streams belong to the whole process, so they are put back even if a call
            // above throws.
            Console.SetOut(wasOut);
            Console.SetError(wasError);
            echo.Dispose();
            Log.CloseFile();
        }

        // Other tests may log beside this one: only this log's lines count.
        var said = console.ToString().Split(Environment.NewLine);
        var resumed = $"[Log] {path} can be written again: the file log goes on (3 line(s) left out of it)";
        Assert.Equal(["I [Test] one", "E [Test] two", "I [Test] three", "I " + resumed, "I [Test] four", "W [Test] five"], said.Where(l => l.Contains("[Test] ", StringComparison.Ordinal) || l.Contains(resumed, StringComparison.Ordinal)));
        // Three lines failed to reach the file, yet Single accepts only one warning about it.
        var warning = Assert.Single(said, l => l.StartsWith("W [Log] cannot write " + path + " (", StringComparison.Ordinal));
        Assert.EndsWith("): the file log is suspended, lines go to the console only until one can be written", warning, StringComparison.Ordinal);
        // Drops everything up to the first space, the timestamp, so "<time> I [Test] four"
        // compares as "I [Test] four". The first three lines are not written later; the notice
        // stands in for them.
        Assert.Equal(["I " + resumed, "I [Test] four", "W [Test] five"], File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));

        static Action Folder(string path)
        {
            Directory.CreateDirectory(path);
            return () => Directory.Delete(path);
        }

        // Writes to the full device fail as they do on a disk with no space left.
        static Action FullDisk(string path)
        {
            File.CreateSymbolicLink(path, "/dev/full");
            return () => File.Delete(path);
        }
    }

    /// <summary>
    /// The default limit has to hold all 40,000 lines for the first case to see no rotation; 4096
    /// bytes hold only a few dozen, so the second case rotates constantly.
    /// </summary>
    [Theory]
    [InlineData(Log.DefaultMaxFileBytes, false)]
    [InlineData(4096, true)]
    public async Task Two_processes_logging_into_one_file_keep_their_lines_whole_and_in_order_also_while_both_rotate_it(long maxBytes, bool rotates)
    {
        const int Count = 20_000;
        var writers = new[] { "A", "B" }.Select(tag => (Tag: tag, Process: LogWriterProcess.Start(Current, maxBytes, Count, tag))).ToList();
        try
        {
            // Both begin at once, when both are up.
            foreach (var (_, p) in writers)
            {
                Assert.Equal("ready", await p.StandardOutput.ReadLineAsync());
            }

            // Whatever the previous log is at any moment, it is a whole log: one that was renamed only once it was
            // past the limit, never a fresh file a second rotation took over it.
            using var watching = new CancellationTokenSource();
            // Started before the writers get their "go", so the first rotation is watched too. The
            // loop polls without pause and needs a thread of its own.
            var watcher = Task.Run(() => WatchPrevious(maxBytes, watching.Token));
            foreach (var (_, p) in writers)
            {
                await p.StandardInput.WriteLineAsync("go");
                await p.StandardInput.FlushAsync();
            }

            foreach (var (tag, p) in writers)
            {
                // Reading starts before the wait for exit: a writer that filled the error pipe
                // with nobody reading would block and never end.
                var errors = p.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
                await p.WaitForExitAsync(limit.Token);
                Assert.True(p.ExitCode == 0, $"writer {tag} ended with {p.ExitCode}: {await errors}");
                Assert.Equal("", await errors);
            }

            await watching.CancelAsync();
            var small = await watcher;
            Assert.True(small is null, $"the previous log was {small} bytes at one point, under the limit of {maxBytes}");
        }
        finally
        {
            foreach (var (_, p) in writers)
            {
                if (!p.HasExited)
                {
                    // Reached when a check or the 120 s limit failed while a writer was still
                    // running; it would otherwise go on writing into the folder being deleted.
                    p.Kill();
                }

                p.Dispose();
            }
        }

        Assert.Equal(rotates ? ["qel.log", "qel.log.1"] : ["qel.log"], Directory.GetFiles(mDir.Path).Select(Path.GetFileName).Order());
        // The previous log comes first because its lines are older, which the order check below
        // depends on.
        var lines = (rotates ? File.ReadAllLines(Previous) : []).Concat(File.ReadAllLines(Current)).ToList();
        // Group 1 is the whole message, group 2 the writer's tag and group 3 the line number. The
        // anchors reject a line that was cut or has another spliced into it.
        var whole = new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d+Z I (\[Writer\] (A|B) (\d{6}) \.{40})$");
        var cut = lines.FirstOrDefault(l => !whole.IsMatch(l));
        Assert.True(cut is null, "a line is not whole: " + cut);

        // Each writer's lines in the log are its last ones, in order, none missing between: nothing went into a
        // file that was being renamed, and no rotation took a fresh file over the previous log. (A writer that
        // finished well before the other may have had all its lines rotated out.)
        var kept = 0;
        foreach (var (tag, _) in writers)
        {
            var seen = lines.Select(l => whole.Match(l)).Where(m => m.Groups[2].Value == tag)
                .Select(m => int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // With 30 lines of a writer seen, they must be exactly 19970 to 19999. Without
            // rotation all 20,000 are seen and the range starts at 0.
            Assert.Equal(Enumerable.Range(Count - seen.Count, seen.Count), seen);
            kept += seen.Count;
        }

        Assert.True(kept > 0, "no line of either writer kept");
        Assert.True(rotates ? lines.Count < 2 * Count : lines.Count == 2 * Count, $"{lines.Count} lines of {2 * Count} kept");
    }

    /// <summary>
    /// Returns the first size seen at or below the limit, or null if none was seen before the stop.
    /// </summary>
    private long? WatchPrevious(long maxBytes, CancellationToken stop)
    {
        var previous = new FileInfo(Previous);
        while (!stop.IsCancellationRequested)
        {
            // FileInfo caches what it read, so without a refresh the loop would keep judging the
            // first state it saw.
            previous.Refresh();
            if (previous.Exists && previous.Length <= maxBytes)
            {
                return previous.Length;
            }
        }

        return null;
    }
}
