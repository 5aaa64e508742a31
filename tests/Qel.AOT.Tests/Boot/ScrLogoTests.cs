/*
 * Checks that the logo screen sets its app options and hands over to the patcher screen on time,
 * by running frames and reading the active scene.
 */
using Qel.Engine;

namespace Qel.AOT.Tests.Boot;

[Collection(BootCollection.Name)]
public sealed class ScrLogoTests : IDisposable
{
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Logo_moves_on_to_the_patcher_after_its_opening_and_nine_seconds_of_game_time()
    {
        mWorld.AddScene("scnLogo");
        mWorld.AddScene("scnPatcher");
        mWorld.Engine.LoadScene("scnLogo");
        mWorld.Frame(0.05);
        mWorld.Frame(0.05);
        Assert.IsType<ScrLogo>(ScrLoader.screen);
        Assert.Equal(0, mWorld.Engine.App.VSyncCount);
        Assert.Equal(AppServices.NeverSleep, mWorld.Engine.App.SleepTimeout);

        // Opening: 0.1 s delay plus one second; then 9.1 s of game time before the request.
        mWorld.RunFor(1.1 + 9.0);
        Assert.Equal("scnLogo", mWorld.Engine.ActiveSceneName);

        // 10.1 s have run since the attach, 0.1 s short of the request at 10.2 s (1.1 + 9.1).
        // Another 1.3 s reach 11.4 s, past the unload's end at 11.2 s.
        mWorld.RunFor(0.3 + 1.0); // request, then the one-second unload
        Assert.Equal("scnPatcher", mWorld.Engine.ActiveSceneName);
        mWorld.Frame();
        mWorld.Frame();
        Assert.IsType<ScrPatcher>(ScrLoader.screen);
    }
}
