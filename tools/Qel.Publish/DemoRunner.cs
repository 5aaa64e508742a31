using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// The demo road over HTTP: the signed demo patch served on 127.0.0.1, the game started against it with
/// --patch-url, and the server stopped once the game has exited (or on Ctrl+C, which ends the game first).
/// </summary>
internal static class DemoRunner
{
    public const string PatchUrlOption = "--patch-url";

    /// <summary>How long a stopped demo waits for the game to end by itself before killing it, unless a test says otherwise.</summary>
    public static readonly TimeSpan DefaultGracePeriod = TimeSpan.FromSeconds(3);

    /// <summary>Runs the demo; once stopped, the game has <paramref name="gracePeriod"/> to end by itself before it is killed.</summary>
    public static async Task<int> RunAsync(DemoRequest request, TimeSpan gracePeriod, TextWriter output, CancellationToken ct)
    {
        if (request.GameArgs.Any(a => a == PatchUrlOption || a.StartsWith(PatchUrlOption + "=", StringComparison.Ordinal)))
        {
            throw new PublishException($"the demo passes {PatchUrlOption} to the game itself; leave it out (serve the folder with `serve` to choose another URL)");
        }

        var game = request.Game ?? await BuildGameAsync(request, output, ct);
        if (!File.Exists(game))
        {
            throw new PublishException($"the game '{game}' does not exist" + (request.NoBuild ? "; build it first, or run the demo without --no-build" : ""));
        }

        var cdn = request.Cdn ?? Path.GetFullPath(Path.Combine(Path.GetDirectoryName(game)!, "cdn"));
        CheckCdn(cdn, request.Cdn is null, Path.GetDirectoryName(game)!);

        await using var server = await CdnServer.StartAsync(cdn, request.Port, output, ct);
        var url = server.Address.AbsoluteUri;
        var start = GameStart(game, [PatchUrlOption, url, .. request.GameArgs]);
        output.WriteLine($"Serving {cdn} at {url}");
        output.WriteLine($"Starting the game: {string.Join(' ', [start.FileName, .. start.ArgumentList.Select(Quote)])}");

        using var process = StartProcess(start);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct, server.Stopping);
        try
        {
            await process.WaitForExitAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // The game gets a moment to end on its own before it is killed.
            await EndAsync(process, output, gracePeriod);
            output.WriteLine("Demo stopped; the server is stopped.");
            return 130;
        }

        output.WriteLine($"The game exited with code {process.ExitCode}; the server is stopped.");
        return process.ExitCode;
    }

    /// <summary>How the game is started: a .dll through the dotnet host, anything else as it is.</summary>
    internal static ProcessStartInfo GameStart(string game, IEnumerable<string> args)
    {
        var start = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo(DotnetHost()) : new ProcessStartInfo(game);
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(game);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.UseShellExecute = false;
        return start;
    }

    private static Process StartProcess(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new PublishException($"the game '{start.FileName}' did not start");
        }
        catch (Win32Exception e)
        {
            throw new PublishException($"cannot start the game '{start.FileName}': {e.Message}", e);
        }
    }

    private static async Task EndAsync(Process process, TextWriter output, TimeSpan gracePeriod)
    {
        // Asked to end as a terminal's Ctrl+C would ask it (that signal reaches only processes of the terminal).
        if (!OperatingSystem.IsWindows() && !process.HasExited)
        {
            _ = Kill(process.Id, SigTerm);
        }

        using var grace = new CancellationTokenSource(gracePeriod);
        try
        {
            await process.WaitForExitAsync(grace.Token);
            return;
        }
        catch (OperationCanceledException)
        {
        }

        output.WriteLine("The game did not end; killing it.");
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended in the meantime.
        }

        await process.WaitForExitAsync(CancellationToken.None);
    }

    // Only the list and its signature: a quick sign that the game will take the patch. Checked against the key
    // the game's build left beside it, which is the key it embeds; a game without one is taken to share the tool's.
    private static void CheckCdn(string cdn, bool staged, string gameDir)
    {
        var list = Path.Combine(cdn, PatchListFormat.FileName);
        if (!File.Exists(list))
        {
            throw new PublishException(staged
                ? $"no patch was staged beside the game, in '{cdn}' (the game build stages one only where the private key is); give a CDN folder with --cdn"
                : $"'{cdn}' holds no {PatchListFormat.FileName}; give a CDN folder made by build");
        }

        var gameKey = Path.Combine(gameDir, GameFolder.KeyFileName);
        var key = File.Exists(gameKey) ? KeyFiles.LoadPublic(gameKey) : KeyFiles.LoadPublic(KeyFiles.DefaultPublicKey);
        var result = ListVerifier.Run(list, Path.Combine(cdn, PatchListFormat.SigFileName), key, null);
        if (!result.Valid)
        {
            throw new PublishException($"the patch in '{cdn}' would be refused by the game: {result.Problems[0]}");
        }
    }

    private static async Task<string> BuildGameAsync(DemoRequest request, TextWriter output, CancellationToken ct)
    {
        var project = ToolBuild.GameProject;
        if (project is null || !File.Exists(project))
        {
            throw new PublishException($"the game project '{project}' is not there (this tool was built from another checkout); give the game with --game");
        }

        if (!request.NoBuild)
        {
            output.WriteLine($"Building the game ({request.Configuration}); this also signs its demo patch...");
            var (code, _) = await RunDotnetAsync(["build", project, "-c", request.Configuration, "--nologo", "-v:q"], capture: false, ct);
            if (code != 0)
            {
                throw new PublishException($"the game build failed (exit {code})");
            }
        }

        var (evalCode, targetPath) = await RunDotnetAsync(["msbuild", project, "-getProperty:TargetPath", $"-p:Configuration={request.Configuration}", "-nologo"], capture: true, ct);
        if (evalCode != 0 || string.IsNullOrWhiteSpace(targetPath))
        {
            throw new PublishException($"cannot find where the game project '{project}' builds to (exit {evalCode})");
        }

        return targetPath.Trim();
    }

    private static async Task<(int Code, string Output)> RunDotnetAsync(IEnumerable<string> args, bool capture, CancellationToken ct)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = capture };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new PublishException("cannot start dotnet");
        var text = capture ? process.StandardOutput.ReadToEndAsync(ct) : Task.FromResult("");
        try
        {
            await process.WaitForExitAsync(ct);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await text);
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    internal static string Quote(string a) => a.Length == 0 ? "\"\"" : a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a;
}
