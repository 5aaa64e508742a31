using Qel.Tests;

namespace Qel.Engine.Desktop.Tests;

/// <summary>Clicks on the game's window as the X server delivers them, however quick.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class ClickWindowTests : IDisposable
{
    // The login's first button, "Enter the camp": centred at design (0, -10) in scnStoneTower's button row, so at
    // (640, 350) of the window, which opens at the design size.
    private const string ButtonX = "640";
    private const string ButtonY = "350";

    private readonly TempFolder mDir = new("qel-click-");

    public void Dispose() => mDir.Dispose();

    [InputFact]
    public async Task A_click_whose_press_and_release_come_inside_one_frame_changes_the_screen()
    {
        using var display = await VirtualDisplay.StartAsync();
        var login = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var run = GameRun.RunAsync(
            ["--skip-logo", "--patch-url", "", "--exit-on-screen", "ScrCamp", "--timeout", "60", "--persistent-data", mDir.Path],
            window: true,
            TimeSpan.FromSeconds(120),
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            line =>
            {
                if (line.Contains("[Game] screen ScrLogin attached", StringComparison.Ordinal))
                {
                    login.TrySetResult();
                }
            });

        if (await Task.WhenAny(login.Task, run) == run)
        {
            Assert.Fail("the login never came:\n" + (await run).Output);
        }

        // xdotool's click sends the press and the release back to back: both arrive in one poll of a frame.
        var (tool, said) = await GameRun.ToolAsync("xdotool", display.Name, "search", "--sync", "--name", "^Qel$", "mousemove", "--window", "%1", ButtonX, ButtonY, "click", "1");
        Assert.True(tool == 0, "xdotool: " + said);

        var (code, output) = await run;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("[ScrLogin] Enter the camp -> ScrLoader.LoadScnMyCamp", output, StringComparison.Ordinal);
        Assert.Contains("[Game] reached screen ScrCamp at frame ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Window] the mouse button is read once per frame", output, StringComparison.Ordinal);
    }
}
