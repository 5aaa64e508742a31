using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Ui;

/// <summary>
/// The boot layer's message box: a modal dialog with a message, one button, an optional countdown that
/// closes it by itself, and a callback that receives the caller's data once the dialog has closed.
/// </summary>
public class DlgOKAOT : DlgBase
{
    /// <summary>Template used on mobile devices, tried first there.</summary>
    public const string MobileTemplate = "UI/DlgOKMblAOT";

    /// <summary>Template used elsewhere, and on mobile when the mobile one is missing.</summary>
    public const string DefaultTemplate = "UI/DlgOKAOT";

    /// <summary>Longest stretch of a message that is still centred; longer ones are justified from the left.</summary>
    private const int CentredLineChars = 40;

    private DeleButton? mOK;

    /// <summary>The message (set in the template).</summary>
    protected Label? _TxtContent;

    /// <summary>The button's caption (set in the template).</summary>
    protected Label? _TxtBtnCaption;

    /// <summary>The countdown (set in the template); shown only when there is one.</summary>
    protected Label? _TxtTimer;

    private object? mUserData;
    private int mTimer;
    private float mLeftTm;
    private int mShownSec = -1;

    /// <summary>The message as shown.</summary>
    internal string Message => _TxtContent?.Text ?? "";

    /// <summary>Opens an OK dialog with no callback, no countdown and no user data.</summary>
    public static void OpenDlg(string? _comment, string? _lblBtn) => OpenDlg(_comment, null, 0, null, _lblBtn);

    /// <summary>
    /// Creates, sets up and shows an OK dialog. <paramref name="_yes"/> (may be none) receives
    /// <paramref name="_userData"/> after the dialog has closed; <paramref name="_seconds"/> above 0 closes it by
    /// itself after that many seconds; <paramref name="_lblBtn"/> none keeps the template's caption.
    /// </summary>
    public static void OpenDlg(string? _comment, DeleButton? _yes, int _seconds, object? _userData, string? _lblBtn)
    {
        DlgOKAOT? dlg = null;
        if (GameAOT.isMobile)
        {
            dlg = UtilAOT.InstantObj<DlgOKAOT>(MobileTemplate, null);
        }

        if (dlg is null)
        {
            dlg = UtilAOT.InstantObj<DlgOKAOT>(DefaultTemplate, null);
        }

        if (dlg is null)
        {
            Log.Error("[DlgOKAOT] prefab missing (UI/DlgOKMblAOT or UI/DlgOKAOT)");
            return;
        }

        dlg.Init(_yes, _seconds, _userData, _comment, _lblBtn);
        WidgetTree.ShiftDepth(dlg.Object, depth);
    }

    /// <summary>Sets up a created dialog and puts it on the dialog stack.</summary>
    public void Init(DeleButton? _yes, int _soconds, object? _userData, string? _comment, string? _lblBtn)
    {
        // A missing message shows as an empty one rather than leaving a half set-up dialog on the stack.
        _comment ??= "";
        onOpen(true);
        mOK = _yes;
        mUserData = _userData;
        mTimer = _soconds;
        mLeftTm = _soconds + 0.9f;
        if (_TxtTimer.IsLive())
        {
            _TxtTimer.Object.SetActive(mTimer > 0);
        }

        mShownSec = -1;
        ShowTimer((int)MathF.Floor(mLeftTm));
        if (_TxtContent.IsLive())
        {
            var longLines = UtilAOT.GetMaxLongLineCharCnt(_comment) > CentredLineChars;
            SetPivotInPlace(_TxtContent, longLines ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0.5f));
            _TxtContent.Alignment = longLines ? TextAlignment.Justified : TextAlignment.Center;
            _TxtContent.Text = _comment;
        }

        if (_lblBtn is not null && _TxtBtnCaption.IsLive())
        {
            if (_lblBtn.Length > 2)
            {
                _TxtBtnCaption.Spacing = 0;
                _TxtBtnCaption.Object.LocalScale = UtilAOT.Vec3(0.5f, 0.5f, 1f);
            }

            _TxtBtnCaption.Text = _lblBtn;
        }
    }

    /// <summary>Calls the callback with the caller's data; runs in the close sequence just before the dialog goes.</summary>
    protected override void onClosedDlg(SceneObject? _closeBtn) => mOK?.Invoke(mUserData);

    /// <summary>Runs the countdown in scaled game time while the dialog is open; at its end the dialog closes itself.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (!mInited || mTimer <= 0)
        {
            return;
        }

        mLeftTm -= Engine.Time.DeltaTime;
        ShowTimer(Math.Max(0, (int)MathF.Floor(mLeftTm)));
        if (mLeftTm < 0)
        {
            OnBtnClose(null);
            mTimer = 0;
        }
    }

    // Moves the label so that its rectangle stays where the template put it while the pivot changes.
    private static void SetPivotInPlace(Widget w, Vector2 pivot)
    {
        var scale = w.Object.LocalScale;
        var shift = (pivot - w.Pivot) * new Vector2(w.Width * scale.X, w.Height * scale.Y);
        w.Pivot = pivot;
        w.Object.LocalPosition += new Vector3(shift.X, shift.Y, 0);
    }

    private void ShowTimer(int _sec)
    {
        if (_sec == mShownSec)
        {
            return;
        }

        mShownSec = _sec;
        if (_TxtTimer.IsLive())
        {
            _TxtTimer.Text = "\u2295 " + _sec.ToString(CultureInfo.InvariantCulture) + "s";
        }
    }
}
