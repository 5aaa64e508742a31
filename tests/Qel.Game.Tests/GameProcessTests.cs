using Qel.Game.Tests.Patcher;
using Qel.Tests;

namespace Qel.Game.Tests;

/// <summary>
/// The built game as its own process: arguments refused with 64, one by the parser and one once the hot code is
/// known, and boots whose hot assembly lacks the first screen (a process holds one hot assembly, so another build
/// of it needs a process of its own).
/// </summary>
public sealed class GameProcessTests : IDisposable
{
    private readonly TempFolder mDir = new("qel-process-");

    public void Dispose() => mDir.Dispose();

    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "patch URL without a scheme", ["--patch-url", "127.0.0.1:8080"], "Qel.Game: --patch-url '127.0.0.1:8080' is not an absolute http://, https:// or file:// URL" },
        { "screen name with a slip", ["--patch-url", "", "--exit-on-screen", "ScrLgin"], "E [Game] --exit-on-screen: no screen class named 'ScrLgin' (did you mean 'ScrLogin'?)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_arguments_end_the_game_process_with_64_and_say_why(string name, string[] args, string line)
    {
        using var game = GameProcess.Start(["--headless", "--fast", "--persistent-data", mDir.Path, .. args], out var output);

        // Far inside the 120 s a --fast run would otherwise spin for.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), name + " did not end:\n" + GameProcess.Text(output));
        await game.WaitForExitAsync();
        var text = GameProcess.Text(output);
        Assert.True(game.ExitCode == 64, $"exit {game.ExitCode}:\n{text}");
        Assert.Contains(line, text.Split('\n').Select(l => l.TrimEnd('\r')));
    }

    public static TheoryData<bool, string, string, string> MissingScreens => new()
    {
        { true, "ScrBattleTutorial", "Ready -> Login", "ScrLogin" },
        { false, "ScrLogin", "Ready -> Tutorial", "ScrBattleTutorial" }, // the login does not stand in for the tutorial
    };

    [Theory]
    [MemberData(nameof(MissingScreens))]
    public async Task A_hot_assembly_without_the_first_screen_stops_the_boot_with_that_screens_text(bool tutorialDone, string present, string ready, string missing)
    {
        var streaming = Path.Combine(mDir.Path, "streaming-assets");
        PatchFixture.CopyTree(Path.Combine(PatchFixture.GameFolder, "streaming-assets"), streaming);
        File.WriteAllBytes(Path.Combine(streaming, "Patch", "HotUpdate.dll.bytes"), TestCompiler.Compile("HotUpdate", $$"""
            public static class Game { public static void AfterHotLoad() => GameAOT.tutorialed = {{(tutorialDone ? "true" : "false")}}; }
            public class {{present}} : ScrBase { }
            """));

        using var game = GameProcess.Start(
            ["--headless", "--fast", "--streaming-assets", streaming, "--persistent-data", Path.Combine(mDir.Path, "data"), "--patch-url", "", "--timeout", "60"],
            out var output);

        // The boot stops there for good and the run would wait out its time-out: the test ends it once it is said.
        var fail = "E [ScrPatcher] FAIL " + missing + " type not found after HotUpdate load";
        await Polling.RunUntil(() => GameProcess.Text(output).Contains(fail, StringComparison.Ordinal) || game.HasExited, TimeSpan.FromSeconds(60), "the boot's failure line");

        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
        }

        game.WaitForExit();
        var lines = GameProcess.Text(output).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var at = lines.IndexOf(fail);
        Assert.True(at > 0, string.Join('\n', lines));
        // The failure goes to stderr and the statuses to stdout, so their order in the joined text is not the game's:
        // the last status of all is the one the boot stopped on.
        Assert.EndsWith($"status='{ready}'", lines.FindLast(l => l.Contains("status='", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Contains("status='ScrLogin...'", StringComparison.Ordinal) || l.Contains("status='Tutorial...'", StringComparison.Ordinal));
    }
}
