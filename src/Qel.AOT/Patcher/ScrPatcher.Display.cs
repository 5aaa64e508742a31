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

    /// <summary>Shows <paramref name="t01"/> as a whole percentage (ties to even) and as the bar's width.</summary>
    private void SetProgress(float t01)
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
    private void ShowBytes(long done, long total, long fetched)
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
    private void ClearBytes()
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
    private void SetStatus(string? msg)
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
    private void FailStatus(string? msg)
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
