namespace Qel.Engine.Tests;

// The log is process-wide; these tests own its file while they run.
[Collection(ProcessStateCollection.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("qel-log-").FullName;
    private readonly bool mWasOnConsole = Log.ToConsole;

    public LogFileTests()
    {
        Log.ToConsole = false;
        Log.MaxFileBytes = 1000;
    }

    private string Current => Path.Combine(mDir, "qel.log");

    private string Previous => Path.Combine(mDir, "qel.log.1");

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Log.ToConsole = mWasOnConsole;
        Directory.Delete(mDir, recursive: true);
    }

    [Fact]
    public void A_small_log_is_appended_to()
    {
        File.WriteAllText(Current, "earlier run\n");
        Log.OpenFile(Current);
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
        File.WriteAllText(Current, new string('x', 1001));
        Log.OpenFile(Current);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Equal(new string('x', 1001), File.ReadAllText(Previous));
        Assert.EndsWith("I fresh" + Environment.NewLine, File.ReadAllText(Current));
        Assert.Equal(["qel.log", "qel.log.1"], Directory.GetFiles(mDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_log_that_grows_past_the_limit_while_running_rotates_and_stays_bounded()
    {
        Log.OpenFile(Current);
        for (var i = 0; i < 200; i++)
        {
            Log.Info($"line {i:D3} " + new string('.', 40));
            Assert.True(new FileInfo(Current).Length <= 1000 + 100, "the current log passed its limit");
        }

        Log.CloseFile();
        Assert.Equal(["qel.log", "qel.log.1"], Directory.GetFiles(mDir).Select(Path.GetFileName).Order());
        Assert.True(new FileInfo(Previous).Length is > 1000 and <= 1100);

        // Nothing lost between the two: the current log starts with the line after the previous one's last.
        var last = File.ReadAllLines(Previous)[^1];
        var first = File.ReadAllLines(Current)[0];
        var n = int.Parse(last.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"line {n + 1:D3} ", first);
        Assert.Contains("line 199 ", File.ReadAllLines(Current)[^1]);
    }
}
