using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// The publish tool's command line: the verbs (one class each, under Verbs/), a command line that does not parse,
/// and the exit codes. Every verb returns 0 on success and 1 with a one-line reason on failure; a command line that
/// does not parse returns <see cref="UsageExit"/>. A test hands in <paramref name="buildHooks"/> (called at a build's
/// steps), a shorter <paramref name="demoGracePeriod"/> or another <paramref name="checkoutGame"/> (where the verbs look
/// for the game without --game; default: this checkout's game output); the tool itself runs with none.
/// </summary>
internal sealed class PublishCli(BuildHooks? buildHooks = null, TimeSpan? demoGracePeriod = null, string? checkoutGame = null)
{
    /// <summary>A failure, with its one-line reason on stderr.</summary>
    public const int FailureExit = 1;

    /// <summary>build --game-key-only with a key that is not the pair of the game's: nothing is written.</summary>
    public const int NotGameKeyExit = 3;

    /// <summary>A bad or missing option or argument, or an unknown verb (sysexits' EX_USAGE, as the game uses it).</summary>
    public const int UsageExit = 64;

    private readonly BuildHooks mBuildHooks = buildHooks ?? BuildHooks.None;
    private readonly TimeSpan mDemoGracePeriod = demoGracePeriod ?? DemoRunner.DefaultGracePeriod;
    private readonly string? mCheckoutGame = checkoutGame ?? GameFolder.CheckoutOutput;

    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Interactive = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? InteractionSupport.Yes : InteractionSupport.No,
            Ansi = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected ? AnsiSupport.Detect : AnsiSupport.No,
        });

        var root = new RootCommand("Qel publish tool: patch-list keys, hot content (catalogs and bundles), patch lists and their signatures, CDN folders and a loopback CDN server.")
        {
            KeygenVerb.Command(console, error),
            ContentVerb.Command(console, error),
            BuildVerb.Command(console, error, mBuildHooks, mCheckoutGame, ct),
            VerifyVerb.Command(console, error, mCheckoutGame),
            ShowVerb.Command(console, error, mCheckoutGame),
            ServeVerb.Command(output, error),
            DemoVerb.Command(output, error, mDemoGracePeriod),
        };

        var parsed = root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            // The reason and where the usage is, not the whole help, which would bury the reason.
            foreach (var e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine($"Run '{CommandPath(parsed.CommandResult)} --help' for usage.");
            return UsageExit;
        }

        // The signature check reports library errors through the game log; here they belong on stderr.
        var wasOnConsole = Qel.Engine.Log.ToConsole;
        Qel.Engine.Log.ToConsole = false;
        using var sink = Qel.Engine.Log.AddSink((level, line) =>
        {
            if (level != Qel.Engine.LogLevel.Info)
            {
                error.WriteLine(line);
            }
        });
        try
        {
            // Awaited here, so the sink and the console setting hold until the verb has really ended.
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, ct).ConfigureAwait(false);
        }
        finally
        {
            Qel.Engine.Log.ToConsole = wasOnConsole;
        }
    }

    /// <summary>
    /// Every verb's action runs through here: a <see cref="PublishException"/> is its one-line "error: ..." and exit 1,
    /// once <paramref name="failed"/> has had its say; any other exit code (build's 3, a refused list's 1, the game's
    /// own under demo) is the verb's. A command line that does not parse (64) never gets this far.
    /// </summary>
    public static async Task<int> Guard(TextWriter error, Func<Task<int>> action, Action<PublishException>? failed = null)
    {
        try
        {
            return await action();
        }
        catch (PublishException e)
        {
            failed?.Invoke(e);
            error.WriteLine("error: " + e.Message);
            return FailureExit;
        }
    }

    /// <summary>
    /// The guard for keygen, content and build, which stay synchronous actions: the command line leaves Ctrl+C to the
    /// tool's own token for those, so a build stopped midway takes back its copies however long that takes, where an
    /// asynchronous action is cut off two seconds after the signal.
    /// </summary>
    public static int Guard(TextWriter error, Func<int> action) => Ended(Guard(error, () => Task.FromResult(action())));

    // Work that ran on this thread has ended by the time its task is back (Spectre's own synchronous Start reads its
    // task the same way); a failure other than a PublishException comes out as itself, not wrapped.
#pragma warning disable RS0030 // see above: nothing is left to wait for
    public static T Ended<T>(Task<T> task) => task.GetAwaiter().GetResult();
#pragma warning restore RS0030

    // "Qel.Publish build": the names from the root to the verb the help line is for.
    private static string CommandPath(CommandResult command)
    {
        var names = new List<string>();
        for (SymbolResult? c = command; c is not null; c = c.Parent)
        {
            if (c is CommandResult r)
            {
                names.Insert(0, r.Command.Name);
            }
        }

        return string.Join(' ', names);
    }
}
