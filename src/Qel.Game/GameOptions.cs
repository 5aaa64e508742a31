using System.Globalization;

namespace Qel.Game;

/// <summary>The game's command line.</summary>
internal sealed record GameOptions
{
    public bool Headless { get; init; }

    public bool Fast { get; init; }

    public string? StreamingAssetsDir { get; init; }

    public string? PersistentDataDir { get; init; }

    public string? ExitOnScreen { get; init; }

    public double? TimeoutSeconds { get; init; }

    public string? Screenshot { get; init; }

    public bool ShowHelp { get; init; }

    public bool VisualCheck { get; init; }

    /// <summary>Replaces the text of "Patch/patchUrl.txt" for this run; "" for no patch server.</summary>
    public string? PatchUrl { get; init; }

    /// <summary>Exit 0 after this many frames (none: run on).</summary>
    public int? Frames { get; init; }

    public const string Help = """
        Qel: the boot layer of the game.

        Usage: Qel.Game [options]

          --headless                no window; the game runs in the console
          --fast                    virtual time: every frame advances one frame period (headless only)
          --streaming-assets DIR    read-only game files (default: streaming-assets next to the program)
          --persistent-data DIR     writable data folder (default: $XDG_DATA_HOME/Qel or ~/.local/share/Qel)
          --exit-on-screen NAME     exit 0 once a screen of that class name has been initialised
          --timeout SECONDS         exit 2 when --exit-on-screen was not reached in time
          --screenshot FILE         (window) save a PNG of the last frame when exiting
          --patch-url URL           patch server for this run instead of Patch/patchUrl.txt ("" for none)
          --visual-check            (window) show the UI toolkit check scene
          --frames N                exit 0 after N frames
          -h, --help                show this text
        """;

    /// <summary>Parses the arguments; returns an error text for bad input.</summary>
    public static (GameOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--fast":
                    o = o with { Fast = true };
                    break;
                case "--visual-check":
                    o = o with { VisualCheck = true };
                    break;
                case "--patch-url":
                    // An empty value is meaningful here: no patch server for this run.
                    if (i + 1 >= args.Count)
                    {
                        return (null, "--patch-url needs a value (\"\" for none)");
                    }

                    o = o with { PatchUrl = args[++i] };
                    break;
                case "-h" or "--help":
                    o = o with { ShowHelp = true };
                    break;
                case "--streaming-assets" or "--persistent-data" or "--exit-on-screen" or "--screenshot" or "--timeout" or "--frames":
                    var v = Value();
                    if (string.IsNullOrEmpty(v))
                    {
                        return (null, $"{a} needs a value");
                    }

                    switch (a)
                    {
                        case "--streaming-assets":
                            o = o with { StreamingAssetsDir = v };
                            break;
                        case "--persistent-data":
                            o = o with { PersistentDataDir = v };
                            break;
                        case "--exit-on-screen":
                            o = o with { ExitOnScreen = v };
                            break;
                        case "--screenshot":
                            o = o with { Screenshot = v };
                            break;
                        case "--frames":
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            {
                                return (null, $"--frames needs a positive whole number, not '{v}'");
                            }

                            o = o with { Frames = n };
                            break;
                        default:
                            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0)
                            {
                                return (null, $"--timeout needs a positive number of seconds, not '{v}'");
                            }

                            o = o with { TimeoutSeconds = s };
                            break;
                    }

                    break;
                default:
                    return (null, $"unknown option '{a}' (see --help)");
            }
        }

        if (o.Fast && !o.Headless)
        {
            return (null, "--fast works with --headless only");
        }

        return (o, null);
    }
}
