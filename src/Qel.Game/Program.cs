using Qel.Engine;

namespace Qel.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        var (options, error) = GameOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("Qel.Game: " + error);
            return 64;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(GameOptions.Help);
            return 0;
        }

        try
        {
            return options.Headless ? Headless.Run(options) : Windowed.Run(options);
        }
        catch (AppPathsException e)
        {
            Console.Error.WriteLine("Qel.Game: " + e.Message);
            return 1;
        }
    }
}
