namespace Qel.Game;

/// <summary>Runs the game in a desktop window.</summary>
internal static class Windowed
{
    public static int Run(GameOptions options)
    {
        // The window host lands with the desktop layer; until then the game runs headless.
        return Headless.Run(options with { Headless = true });
    }
}
