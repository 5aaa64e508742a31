/*
 * Turns a `demo` command line into a DemoRequest for DemoRunner.RunAsync, whose exit code comes
 * back through PublishCli.Guard. Command starts nothing itself: output, error and the grace period
 * are captured when the command is built and used when its action runs. Tokens that match no
 * option travel along as the game's arguments.
 */
using System.CommandLine;

namespace Qel.Publish;

/// <summary>`demo`: the signed demo patch served on 127.0.0.1 and the game started against it (<see cref="DemoRunner"/>).</summary>
internal static class DemoVerb
{
    /// <summary>The verb; once stopped, the game has <paramref name="gracePeriod"/> to end by itself before it is killed.</summary>
    public static Command Command(TextWriter output, TextWriter error, TimeSpan gracePeriod)
    {
        var game = new Option<FileInfo?>("--game")
        {
            Description = "The game to start (a .dll is run with dotnet; default: this checkout's src/Qel.Game, built first)",
        };
        var cdn = new Option<DirectoryInfo?>("--cdn") { Description = "The CDN folder to serve (default: the cdn/ folder the game build staged beside the game)" };
        var noBuild = new Option<bool>("--no-build") { Description = "Do not build the game first" };
        var configuration = new Option<string>("--configuration", "-c")
        {
            Description = "The game build configuration",
            DefaultValueFactory = _ => ToolBuild.Configuration,
        };
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (default 0: a free one)" };
        var cmd = new Command("demo", "Serve the signed demo patch on 127.0.0.1 and start the game against it over HTTP; the server stops when the game exits. Options the demo does not know (--headless, --fast, ...) and everything after -- go to the game.")
        {
            game, cdn, noBuild, configuration, port,
        };
        // Without this, `demo --port 8080 --headless` would stop at a parse error; with it,
        // --headless lands in UnmatchedTokens and so in GameArgs. The price is that a mistyped
        // demo option is not reported here either, but goes to the game.
        cmd.TreatUnmatchedTokensAsErrors = false;
        // An option left out arrives as null, false or 0, which DemoRequest reads as its defaults;
        // --configuration gets its value from the factory instead.
        cmd.SetAction((r, ct) => PublishCli.Guard(error, () => DemoRunner.RunAsync(new DemoRequest
        {
            Game = r.GetValue(game)?.FullName,
            Cdn = r.GetValue(cdn)?.FullName,
            NoBuild = r.GetValue(noBuild),
            Configuration = r.GetValue(configuration)!,
            Port = r.GetValue(port),
            GameArgs = r.UnmatchedTokens,
        }, gracePeriod, output, ct)));
        return cmd;
    }
}
