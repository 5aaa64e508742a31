namespace Qel.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = GameCommandLine.Parse(args);
        // --help and --version are the only actions: the run itself is below.
        if (parsed.Errors.Count == 0 && parsed.Action is not null)
        {
            return parsed.Invoke();
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine("Qel.Game: " + e.Message);
            }

            Console.Error.WriteLine("Qel.Game: see --help");
            return GameCommandLine.BadArguments;
        }

        var options = GameCommandLine.Read(parsed);
        IFrameHost host = !options.Headless ? new WindowHost(options.Screenshot)
            : options.Fast ? new FastHost()
            : new PacedHost();
        return GameBoot.Run(options, host);
    }
}
