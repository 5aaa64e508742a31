using Qel.Engine;

/// <summary>Button callback of the OK dialog: receives the caller's data once the dialog has closed.</summary>
public delegate void DeleButton(object? _userData);

/// <summary>
/// The boot layer's message box. This minimal form puts a dialog object in the scene that carries the message
/// and the callback, logs the message, and runs the callback when <see cref="OnBtnClose"/> is called.
/// </summary>
public class DlgOKAOT : Component
{
    private DeleButton? mOK;
    private object? mUserData;

    /// <summary>The message shown.</summary>
    public string Comment { get; private set; } = "";

    /// <summary>Opens a dialog with <paramref name="_comment"/>; <paramref name="_yes"/> receives <paramref name="_userData"/> once it has closed.</summary>
    public static void OpenDlg(string _comment, DeleButton? _yes, int _seconds, object? _userData, string? _lblBtn)
    {
        var go = new SceneObject("DlgOKAOT");
        var dlg = go.AddComponent<DlgOKAOT>();
        dlg.mOK = _yes;
        dlg.mUserData = _userData;
        dlg.Comment = _comment ?? "";
        Log.Info("[DlgOKAOT] open: " + dlg.Comment);
    }

    /// <summary>Closes the dialog and runs its callback.</summary>
    public void OnBtnClose()
    {
        var ok = mOK;
        mOK = null;
        Object.Destroy();
        ok?.Invoke(mUserData);
    }
}
