namespace Qel.Publish;

/// <summary>What `demo` is asked to run: which game, which CDN folder (both absolute), and the game's own options.</summary>
internal sealed record DemoRequest
{
    /// <summary>The game to start: a .dll (run with dotnet) or an executable. None: the checkout's game, built first.</summary>
    public string? Game { get; init; }

    /// <summary>The folder to serve. None: the cdn/ folder the game build staged beside the game.</summary>
    public string? Cdn { get; init; }

    public bool NoBuild { get; init; }

    /// <summary>The configuration the checkout's game is built in.</summary>
    public required string Configuration { get; init; }

    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>What the demo does not know goes to the game.</summary>
    public required IReadOnlyList<string> GameArgs { get; init; }
}
