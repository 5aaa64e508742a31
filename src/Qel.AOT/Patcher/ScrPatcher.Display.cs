using Qel.Engine;
using Qel.Ui;

public partial class ScrPatcher
{
    /// <summary>Width of the progress bar at 1, in pixels.</summary>
    public const float ProgressBarWidth = 400f;

    /// <summary>Shows <paramref name="t01"/> as a whole percentage (ties to even) and as the bar's width.</summary>
    private void SetProgress(float t01)
    {
        ProgressSet?.Invoke(t01);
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

    /// <summary>The installed game's version text; empty when the platform has none.</summary>
    private static string ApkBundleVersion() =>
        Engine.HasCurrent && Engine.Current.App.Version is { Length: > 0 } v ? v : "";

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

    /// <summary>Shows a failure: logged as an error, full progress, the text wrapped over as many lines as it needs.</summary>
    private void FailStatus(string? msg)
    {
        Log.Error("[ScrPatcher] FAIL " + msg);
        SetProgress(1);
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
