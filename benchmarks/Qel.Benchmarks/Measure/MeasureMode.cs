using System.Diagnostics;

namespace Qel.Benchmarks.Measure;

/// <summary>One measurement of the "measure" mode: it reads its options first, then runs in a scratch folder of its own.</summary>
internal interface IMeasurement
{
    string Name { get; }

    /// <summary>One line for the list of measurements.</summary>
    string Summary { get; }

    /// <summary>Reads the options it knows; the mode refuses any left over.</summary>
    void Configure(MeasureOptions o);

    /// <summary>Runs and prints its result block; <paramref name="scratch"/> is deleted afterwards.</summary>
    Task RunAsync(string scratch);
}

/// <summary>
/// "measure NAME [--option value ...]": the measurements that do not fit BenchmarkDotNet's shape (other
/// processes, simulated links, runs of minutes), each printing one result block beside its reference.
/// </summary>
internal static class MeasureMode
{
    private static IMeasurement[] All() =>
    [
        new LinkSelfCheck(),
        new ManySmall(),
        new BigLoopback(),
        new BigFileRss(),
        new SlowLink(),
        new Resume(),
        new WindowRate(),
        new StartTime(),
        new Reuse(),
    ];

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == ReuseChild.Name)
        {
            // The reuse measurement's own child process: no banner, no scratch folder of its own.
            return await ReuseChild.RunAsync(args[1..]);
        }

        var all = All();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("dotnet run -c Release -- measure NAME [--option value ...]; NAME is one of:");
            foreach (var m in all)
            {
                Console.WriteLine($"  {m.Name,-16} {m.Summary}");
            }

            return args.Length == 0 ? 64 : 0;
        }

        var measurement = all.FirstOrDefault(m => m.Name == args[0]);
        if (measurement is null)
        {
            Console.Error.WriteLine($"no measurement '{args[0]}'; one of: {string.Join(", ", all.Select(m => m.Name))}");
            return 64;
        }

        try
        {
            var options = MeasureOptions.Parse(args[1..]);
            measurement.Configure(options);
            options.RefuseUnread();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }

        var scratch = Directory.CreateTempSubdirectory("qel-measure-" + measurement.Name + "-").FullName;
        var wall = Stopwatch.StartNew();
        try
        {
            Console.WriteLine($"measure {measurement.Name}: {measurement.Summary}");
            Console.WriteLine($"commit {Commit()}, {Environment.ProcessorCount} cores, scratch {scratch}");
            await measurement.RunAsync(scratch);
            Console.WriteLine($"(measured in {wall.Elapsed.TotalSeconds:F0} s)");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"measure {measurement.Name} failed: {e.Message}");
            return 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    // The figures belong to the code they measured; the commit names it, and says when the game's code differs from it.
    private static string Commit()
    {
        var head = Git("rev-parse", "--short", "HEAD");
        if (head is null)
        {
            return "unknown";
        }

        return Git("status", "--porcelain", "--", "../../../../../src", "../../../../../tools") is { Length: > 0 } ? head + " with uncommitted changes under src/ or tools/" : head;
    }

    private static string? Git(params string[] args)
    {
        try
        {
            using var git = Process.Start(new ProcessStartInfo("git", args)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = PatcherBootHarness.GameFolder,
            })!;
            var text = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            return git.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
