using Qel.Engine;

namespace Qel.Game;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Reads the command line and runs the game on the host it asks for; returns the exit code.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Meanwhile the command line is read.
        StartWarmUp.Begin();
        var parsed = GameCommandLine.Parse(args);

        // --help and --version are the only actions: the run itself is below.
        if (parsed.Errors.Count == 0 && parsed.Action is not null)
        {
            return parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                error.WriteLine("Qel.Game: " + e.Message);
            }

            error.WriteLine("Qel.Game: see --help");
            return GameCommandLine.BadArguments;
        }

        var options = GameCommandLine.Read(parsed);
        IFrameHost host = !options.Headless ? new WindowHost(options.Screenshot)
            : options.Fast ? new FastHost()
            : new PacedHost();
        try
        {
            return GameBoot.Run(options, host);
        }
        catch (AppPathsException e)
        {
            error.WriteLine("Qel.Game: " + e.Message);
            return 1;
        }
    }
}
