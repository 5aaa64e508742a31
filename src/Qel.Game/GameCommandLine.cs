/*
 * Declares each command-line option as a static object and turns the arguments into a GameOptions
 * record in two steps. Parse runs the checks and gathers their errors; the caller looks at those,
 * answers --help or --version, and only then calls Read. Checks on a single value sit on the
 * option itself, as a custom parser or a validator, while rules between options sit in the root
 * command's validator. A new option needs its field, a place in the list in MakeRoot and a line in
 * Read.
 */
using System.CommandLine;
using System.Globalization;

namespace Qel.Game;

/// <summary>The options of the game's command line; its --help is made from them.</summary>
internal static class GameCommandLine
{
    /// <summary>Exit code for arguments the game cannot run with.</summary>
    public const int BadArguments = 64;

    private static readonly Option<bool> Headless = new("--headless") { Description = "No window; the game runs in the console" };
    private static readonly Option<bool> Fast = new("--fast") { Description = "Virtual time: every frame advances one frame period (with --headless)" };
    private static readonly Option<string?> StreamingFolder = Text("--streaming-assets", "DIR", "Read-only game files (default: streaming-assets next to the program)");
    private static readonly Option<string?> PersistentData = Text("--persistent-data", "DIR", "Writable data folder: patch cache and qel.log (default: $XDG_DATA_HOME/Qel or ~/.local/share/Qel)");
    /// <summary>
    /// The name is not checked against the screen classes here, as the hot ones are unknown until
    /// their code is loaded. GameBoot does that later and ends with BadArguments too.
    /// </summary>
    private static readonly Option<string?> ExitOnScreen = Text("--exit-on-screen", "NAME", "Exit 0 once a screen of that class name has started");
    private static readonly Option<double?> Timeout = new("--timeout")
    {
        HelpName = "SECONDS",
        Description = $"Exit 2 if the run is still going after that much wall time (a --fast run stops after {GameBoot.FastRunLimitSeconds} s without it)",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // The invariant culture makes "2.5" read alike on every machine, and an exponent is
            // accepted: "1e3" is 1000. NaN fails the test against zero, and infinity fails
            // IsFinite.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s))
            {
                return s;
            }

            // The error keeps the caller from reaching Read, where the null returned below would
            // look like an option left out, so no explicit limit.
            r.AddError($"--timeout needs a positive number of seconds, not '{text}'");
            return null;
        },
    };

    private static readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "Save a PNG of the last frame when exiting (window only)");
    private static readonly Option<bool> VisualCheck = new("--visual-check") { Description = $"Open the UI toolkit's check scene ({GameBoot.VisualCheckScene}) instead of the logo" };
    private static readonly Option<bool> DialogCheck = new("--dialog-check") { Description = $"Open the dialog check scene ({GameBoot.DialogCheckScene}) instead of the logo" };
    private static readonly Option<bool> SkipLogo = new("--skip-logo") { Description = $"Open the patcher ({GameBoot.PatcherScene}) at once, without the logo and its 9.1 s" };
    private static readonly Option<int?> Frames = new("--frames")
    {
        HelpName = "N",
        Description = "Exit 0 after N frames",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // NumberStyles.None takes digits only, so "+5", " 5" and "1,000" are refused. "0"
            // fails the range test and "2147483648" overflows; both end in the same error.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                return n;
            }

            r.AddError($"--frames needs a positive whole number, not '{text}'");
            return null;
        },
    };

    private static readonly Option<int?> MaxTransfers = new("--max-transfers")
    {
        HelpName = "N",
        Description = $"Patch files fetched at once (default {ScrPatcher.DefaultMaxTransfers}; 1 fetches them one after another)",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // 1 and 64 pass, 0 and 65 do not. The upper bound is enforced only here, since the
            // patcher takes the number as it is.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 64)
            {
                return n;
            }

            r.AddError($"--max-transfers needs a whole number from 1 to 64, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Not made with Text, because an empty value is a valid choice here: it means no patch server,
    /// while null (option left out) keeps the shipped address.
    /// </summary>
    private static readonly Option<string?> PatchUrl = ServerUrl(NotAnOption(new("--patch-url")
    {
        HelpName = "URL",
        Description = $"Use this patch server instead of the shipped Patch/patchUrl.txt: {ScrPatcher.ServerUrlRule} (\"\" for none)",
    }));

    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below the options; above
    /// them, MakeRoot would add nulls.
    /// </summary>
    private static readonly RootCommand Root = MakeRoot();

    /// <summary>The options of a command line that gives none: what an option left out stands for.</summary>
    private static readonly GameOptions Unset = new();

    /// <summary>The parsed command line: errors, or --help/--version to answer, or options to read.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) =>
        Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>
    /// Call it only with a result that has no errors. Options left out stay null, except
    /// MaxTransfers, which falls back to the record's own default.
    /// </summary>
    public static GameOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Fast = r.GetValue(Fast),
        StreamingAssetsDir = r.GetValue(StreamingFolder),
        PersistentDataDir = r.GetValue(PersistentData),
        ExitOnScreen = r.GetValue(ExitOnScreen),
        TimeoutSeconds = r.GetValue(Timeout),
        Screenshot = r.GetValue(Screenshot),
        VisualCheck = r.GetValue(VisualCheck),
        DialogCheck = r.GetValue(DialogCheck),
        SkipLogo = r.GetValue(SkipLogo),
        Frames = r.GetValue(Frames),
        PatchUrl = r.GetValue(PatchUrl),
        MaxTransfers = r.GetValue(MaxTransfers) ?? Unset.MaxTransfers,
    };

    // A value that names something: an empty one is a slip, not a choice.
    private static Option<string?> Text(string name, string helpName, string description)
    {
        var o = new Option<string?>(name) { HelpName = helpName, Description = description };
        o.Validators.Add(r =>
        {
            // The count is tested first because an option given without a value has no token to
            // index.
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.Length == 0)
            {
                r.AddError($"{name} needs a value");
            }
        });
        return NotAnOption(o);
    }

    // The parser would take the next option as the value ("--persistent-data --fast"): a missing value, surely.
    private static Option<string?> NotAnOption(Option<string?> o)
    {
        o.Validators.Add(r =>
        {
            // A value that really starts with two dashes is refused as well; a folder of that kind
            // can be given as "./--name". A single dash passes.
            if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
            {
                r.AddError($"{o.Name} needs a value, not the option '{r.Tokens[0].Value}'");
            }
        });
        return o;
    }

    // Refused here rather than tried: a value that is no URL would only show as an unreachable server.
    private static Option<string?> ServerUrl(Option<string?> o)
    {
        o.Validators.Add(r =>
        {
            // Empty text is let through as "no server", and text starting with "--" is left to
            // NotAnOption's validator, so one slip is not reported twice.
            if (r.Tokens.Count > 0 && r.Tokens[0].Value is { Length: > 0 } text && !text.StartsWith("--", StringComparison.Ordinal)
                && !ScrPatcher.IsServerUrl(text.Trim()))
            {
                r.AddError($"{o.Name} '{text}' is not {ScrPatcher.ServerUrlRule}");
            }
        });
        return o;
    }

    private static RootCommand MakeRoot()
    {
        // The options listed in the initialiser are the ones the parser knows; a field missing
        // from it would be rejected as an unknown argument.
        var root = new RootCommand("""
            Qel: the boot layer of the game. It shows the logo, then the patcher, which brings the patch cache up to date and starts the game's screens.

            Exit codes: 0 done (screen reached, frames run, window closed), 1 the first scene did not load or no persistent-data folder can be had, 2 time-out, 3 no window can be opened, 4 the screenshot could not be saved, 64 bad arguments (also an --exit-on-screen name that no screen class has, once the hot code is loaded), 130 interrupted.
            """)
        {
            Headless, Fast, StreamingFolder, PersistentData, ExitOnScreen, Timeout, Screenshot, VisualCheck, DialogCheck, SkipLogo, Frames, PatchUrl, MaxTransfers,
        };
        // The checks are independent, so one run can report several: --visual-check,
        // --dialog-check and --skip-logo together give two errors.
        root.Validators.Add(r =>
        {
            var headless = r.GetValue(Headless);
            // Without --headless the window host is chosen, and --fast would change nothing but
            // GameBoot's default time limit.
            if (r.GetValue(Fast) && !headless)
            {
                r.AddError("--fast works with --headless only");
            }

            // Only the window host receives the file name, so a headless run would drop it
            // silently.
            if (r.GetValue(Screenshot) is not null && headless)
            {
                r.AddError("--screenshot needs the window; a --headless run draws nothing to save");
            }

            if (r.GetValue(VisualCheck) && r.GetValue(DialogCheck))
            {
                r.AddError("--visual-check and --dialog-check open different scenes; give one of them");
            }

            // GameBoot prefers a check scene when it picks the first scene, so the patcher would
            // not open.
            if (r.GetValue(SkipLogo) && (r.GetValue(VisualCheck) || r.GetValue(DialogCheck)))
            {
                r.AddError("--skip-logo opens the patcher, and a check scene is opened instead of it; give one of them");
            }
        });
        return root;
    }
}
