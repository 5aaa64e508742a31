using Qel.Engine;
using Qel.Patching;
using Qel.Ui;

public partial class ScrPatcher
{
    /// <summary>Width of the progress bar at 1, in pixels.</summary>
    public const float ProgressBarWidth = 400f;

    private ByteLine? mByteLine;
    private long mByteLineStarted;

    /// <summary>
    /// The clock of the byte line's rate. Not the engine's: in a fast headless run that clock is virtual and
    /// says nothing of how fast bytes arrive. Tests put a fake one here.
    /// </summary>
    internal TimeProvider ByteLineClock { get; set; } = TimeProvider.System;

    /// <summary>Shows what the boot's work reports: a failure of integrity in the dialog that quits, any other on the status line.</summary>
    internal void Show(PatchEvent e)
    {
        switch (e)
        {
            case PatchEvent.Status s:
                SetStatus(s.Text);
                break;
            case PatchEvent.Progress p:
                SetProgress(p.Value);
                break;
            case PatchEvent.Bytes b:
                ShowBytes(b.Done, b.Total, b.Fetched);
                break;
            case PatchEvent.Failed { Kind: PatchFailureKind.Integrity } f:
                FatalDialog(f.Text);
                break;
            case PatchEvent.Failed f:
                FailStatus(f.Text);
                break;
        }
    }

    /// <summary>Shows <paramref name="t01"/> as a whole percentage (ties to even) and as the bar's width.</summary>
    internal void SetProgress(float t01)
    {
        Options.OnProgress?.Invoke(t01);
        var pct = float.IsNaN(t01) ? 0 : (int)Math.Clamp(MathF.Round(t01 * 100f, MidpointRounding.ToEven), 0f, 100f);
        if (!sm.IsLive())
        {
            return;
        }

        if (sm._TxtPercent.IsLive())
        {
            sm._TxtPercent.Text = pct.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        if (sm._ProgressBar.IsLive())
        {
            var t = float.IsNaN(t01) ? 0f : Math.Clamp(t01, 0f, 1f);
            sm._ProgressBar.Width = MathF.Round(t * ProgressBarWidth, MidpointRounding.ToEven);
        }
    }

    /// <summary>
    /// Feeds the byte line with the running transfers' counts, once a frame while files download:
    /// <paramref name="done"/> of <paramref name="total"/> bytes shown, the rate measured on
    /// <paramref name="fetched"/>, the bytes received this run. Not logged: it changes a few times a second.
    /// </summary>
    internal void ShowBytes(long done, long total, long fetched)
    {
        if (mByteLine is null)
        {
            mByteLine = new ByteLine();
            mByteLineStarted = ByteLineClock.GetTimestamp();
        }

        var text = mByteLine.Update(ByteLineClock.GetElapsedTime(mByteLineStarted).TotalSeconds, done, total, fetched);
        if (text is not null && sm.IsLive() && sm._TxtBytes.IsLive())
        {
            sm._TxtBytes.Text = text;
        }
    }

    /// <summary>Empties the byte line; the next <see cref="ShowBytes"/> measures its rate afresh.</summary>
    internal void ClearBytes()
    {
        mByteLine = null;
        if (sm.IsLive() && sm._TxtBytes.IsLive())
        {
            sm._TxtBytes.Text = "";
        }
    }

    /// <summary>The installed game's version text; empty when the platform has none.</summary>
    private static string ApkBundleVersion() =>
        EngineHost.HasCurrent && EngineHost.Current.App.Version is { Length: > 0 } v ? v : "";

    /// <summary>Shows the version and <paramref name="msg"/>, and logs a status that has text.</summary>
    internal void SetStatus(string? msg)
    {
        var version = ApkBundleVersion();
        SetVersionLabel(version);
        if (sm.IsLive() && sm._TxtStatus.IsLive())
        {
            sm._TxtStatus.Text = msg ?? "";
        }

        if (!string.IsNullOrEmpty(msg))
        {
            Log.Info("[ScrPatcher] apkVersion='" + version + "' status='" + msg + "'");
        }
    }

    /// <summary>Shows a failure: logged as an error, full progress, no byte line, the text wrapped over as many lines as it needs.</summary>
    internal void FailStatus(string? msg)
    {
        Log.Error("[ScrPatcher] FAIL " + msg);
        SetProgress(1);
        ClearBytes(); // a stopped boot moves no bytes; a rate left standing would say otherwise
        SetVersionLabel(ApkBundleVersion());
        if (sm.IsLive() && sm._TxtStatus.IsLive())
        {
            var label = sm._TxtStatus;
            label.Text = msg ?? "";
            label.Multiline = true;
            label.Overflow = TextOverflow.ResizeHeight;
        }
    }

    /// <summary>Shows an integrity failure and opens the dialog whose button quits the game.</summary>
    private void FatalDialog(string text)
    {
        SetProgress(1);
        SetStatus(text);
        try
        {
            DlgOKAOT.OpenDlg(RedownloadMsg, _ => EngineHost.Current.App.Quit(), 0, null, null);
        }
        catch (Exception ex)
        {
            // Without the dialog the text must still read as final.
            Log.Error("[ScrPatcher] OpenDlg: " + ex);
            FailStatus(text);
        }
    }

    /// <summary>Shows the version and an empty status line.</summary>
    private void SetVersionUi()
    {
        SetVersionLabel(ApkBundleVersion());
        if (sm.IsLive() && sm._TxtStatus.IsLive())
        {
            sm._TxtStatus.Text = "";
        }
    }

    private void SetVersionLabel(string version)
    {
        if (sm.IsLive() && sm._TxtVersion.IsLive())
        {
            sm._TxtVersion.Text = version;
        }
    }
}
