using Qel.Engine;

/// <summary>
/// A button of a hot screen that moves to another screen through one of the scene loader's named entries.
/// It answers only while its screen is the active one, so a second click during the unload does not start
/// a second scene change.
/// </summary>
public class ScreenButton : Component
{
    /// <summary>The built-in click sound, under "Snd/".</summary>
    public const string ClickSound = "sndClick";

    private ScrBase? mOwner;
    private Action? mGo;

    /// <summary>The button's caption.</summary>
    public string Label { get; private set; } = "";

    /// <summary>The name of the scene loader entry it calls, such as "LoadScnMyCamp".</summary>
    public string Entry { get; private set; } = "";

    /// <summary>Whether a click now would move on.</summary>
    public bool Clickable => mOwner.IsLive() && ReferenceEquals(ScrBase.activeInst, mOwner) && mGo is not null;

    internal void Bind(ScrBase owner, ScreenLink link)
    {
        mOwner = owner;
        Label = link.Label;
        Entry = link.Entry;
        mGo = link.Go;
    }

    /// <summary>Presses the button; true when it started a screen change.</summary>
    public bool Click()
    {
        if (!Clickable)
        {
            return false;
        }

        Log.Info($"[{mOwner!.GetType().Name}] {Label} -> ScrLoader.{Entry}");
        UtilAOT.PlaySound(ClickSound, false, GameAOT.sfx);
        mGo!();
        return true;
    }
}
