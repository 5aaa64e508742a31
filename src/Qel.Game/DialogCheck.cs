using Qel.Engine;

/// <summary>
/// The dialog check scene's driver: opens an OK dialog with <see cref="Message"/> and a countdown of
/// <see cref="Seconds"/>, and opens it again each time it closes, so the window always shows one.
/// </summary>
public sealed class DialogCheck : Component
{
    /// <summary>The dialog's message.</summary>
    public string Message { get; set; } = "";

    /// <summary>Countdown of each dialog, in whole seconds.</summary>
    public int Seconds { get; set; } = 5;

    /// <summary>Times the dialog has closed and handed back this component as its data.</summary>
    public int Closes { get; private set; }

    protected override void OnStarted()
    {
        // The scene sets no frame rate of its own; without one an off-screen display would spin.
        if (Engine.App.TargetFrameRate <= 0)
        {
            Engine.App.TargetFrameRate = 60;
        }

        Open();
    }

    private void Open() => DlgOKAOT.OpenDlg(Message, Reopen, Seconds, this, null);

    private static void Reopen(object? _userData)
    {
        if (_userData is DialogCheck { IsDestroyed: false } check)
        {
            check.Closes++;
            check.Open();
        }
    }
}
