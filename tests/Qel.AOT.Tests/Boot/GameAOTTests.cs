/*
 * Checks two repeat-call rules of GameAOT: start-up settings are applied once, and one 0_Game root
 * serves until it is destroyed. xUnit builds the class anew for each test, so each starts from a
 * BootWorld whose constructor has reset the boot statics.
 */
using Qel.Engine;

namespace Qel.AOT.Tests.Boot;

[Collection(BootCollection.Name)]
public sealed class GameAOTTests : IDisposable
{
    private readonly BootWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Second_start_up_call_changes_nothing()
    {
        GameAOT.RunOnStart();
        var app = mWorld.Engine.App;
        app.TargetFrameRate = 60;
        app.SleepTimeout = 30;
        // The first call leaves this at 0, so 1 surviving the second call shows that nothing was
        // applied again.
        app.VSyncCount = 1;
        mWorld.Engine.Audio.ListenerVolume = 0.7f;

        GameAOT.RunOnStart();

        Assert.Equal(60, app.TargetFrameRate);
        Assert.Equal(30, app.SleepTimeout);
        Assert.Equal(1, app.VSyncCount);
        Assert.Equal(0.7f, mWorld.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void Shell_is_made_once_survives_loads_and_is_made_anew_after_destroy()
    {
        mWorld.AddScene("scnA");
        mWorld.AddScene("scnB");
        GameAOT.EnsureShell();
        var shell = GameAOT.inst;
        GameAOT.EnsureShell();
        Assert.Same(shell, GameAOT.inst);
        Assert.Single(mWorld.Engine.Roots, r => r.Name == "0_Game");

        mWorld.Engine.LoadScene("scnA");
        mWorld.Frame();
        mWorld.Engine.LoadScene("scnB");
        Assert.Same(shell, mWorld.Engine.FindRoot("0_Game"));
        Assert.True(shell.IsLive());

        shell!.Destroy();
        mWorld.Frame();
        Assert.False(shell.IsLive());
        // The destroyed shell is no longer live, so EnsureShell has to build another one, which
        // must survive loads like the first.
        GameAOT.EnsureShell();
        Assert.NotSame(shell, GameAOT.inst);
        Assert.True(GameAOT.inst.IsLive());
        Assert.True(GameAOT.inst!.SurvivesLoads);
        Assert.Single(mWorld.Engine.Roots, r => r.Name == "0_Game" && r.IsLive());
    }
}
