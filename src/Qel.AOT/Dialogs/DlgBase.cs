using System.Collections;
using Qel.Engine;

/// <summary>
/// Base of every dialog: one global stack of open dialogs with a count of the modal ones, the drawing depth
/// for a new dialog, the escape key for the topmost one, the open and close animations with their sounds,
/// the close sequence and an input-blocking overlay.
/// </summary>
public class DlgBase : Component
{
    /// <summary>Game seconds from a dialog's first frame to its open animation.</summary>
    private const float ShowDelay = 0.03f;

    /// <summary>Real seconds the close animation gets before the dialog is destroyed.</summary>
    private const float CloseSeconds = 0.5f;

    /// <summary>Real seconds the overlay's fade-out gets before it is switched off.</summary>
    private const float UnblockSeconds = 1.0f;

    /// <summary>The scene objects of the open dialogs, in opening order; the last one is on top.</summary>
    protected static readonly List<SceneObject> stack = [];

    /// <summary>Open modal dialogs. Never clamped: a surplus close takes it below 0.</summary>
    protected static int mModalCnt;

    /// <summary>Input-blocking overlay of the dialog (set in the template); may be absent.</summary>
    protected SceneObject? _Block;

    /// <summary>Free slot for a caller's data.</summary>
    public object? mDeleObj;

    /// <summary>True while the dialog accepts a close request: from its first frame until closing starts.</summary>
    protected bool mInited;

    /// <summary>Called when closing starts, with the control that asked for the close (none for escape or a timer).</summary>
    public CloseDelegate? onCloseDelegate;

    private bool mOpenned;
    private SceneObject? mCloseBtn;
    private bool mIsModal = true;

    /// <summary>Close callback: the scene object of the control that asked for the close, or none.</summary>
    public delegate void CloseDelegate(SceneObject? _go);

    /// <summary>Drawing depth for a dialog that has just been put on the stack: 200 for the only one, 100 more per dialog below.</summary>
    protected static int depth => (stack.Count * 100) + 100;

    /// <summary>Whether any modal dialog is open.</summary>
    public static bool IsAnyModalDlgOpened() => mModalCnt > 0;

    /// <summary>Forgets every dialog.</summary>
    public static void InitStack()
    {
        stack.Clear();
        mModalCnt = 0;
    }

    /// <summary>Delivers the escape (back) key to the topmost dialog; false when none is open.</summary>
    public static bool DoEscapePress()
    {
        if (stack.Count == 0)
        {
            return false;
        }

        stack[^1].Send("msgEscapeKey");
        return true;
    }

    /// <summary>Close request from a control, which passes its own scene object.</summary>
    public virtual void OnBtnClose(SceneObject? _gameObj)
    {
        mCloseBtn = _gameObj;
        msgEscapeKey();
    }

    /// <summary>Shows (true) or hides (false) the input-blocking overlay; nothing happens without one.</summary>
    public void BlockInput(bool _block)
    {
        if (!_Block.IsLive())
        {
            return;
        }

        if (_block)
        {
            _Block.SetActive(true);
            UtilAOT.SendMessageRecursively(_Block, "PlayForward", 1);
        }
        else
        {
            UtilAOT.SendMessageRecursively(_Block, "PlayReverse", 1);
            UtilAOT.SafeCoroutine(this, unblockCoroutin());
        }
    }

    /// <summary>Puts the dialog on the stack; a subclass calls it once when it has been set up.</summary>
    protected void onOpen(bool _modal)
    {
        stack.Add(Object);
        mIsModal = _modal;
        if (_modal)
        {
            mModalCnt++;
        }
    }

    /// <summary>Open animation and sound.</summary>
    protected virtual void showDlgAni()
    {
        UtilAOT.SendMessageRecursively(Object, "PlayForward", 1);
        UtilAOT.PlaySound("sndDlgOpen", false, 1.0f);
    }

    /// <summary>Close animation and sound.</summary>
    protected virtual void hideDlgAni()
    {
        UtilAOT.SendMessageRecursively(Object, "PlayReverse", 1);
        UtilAOT.PlaySound("sndDlgClose", false, 1.0f);
    }

    /// <summary>Takes the dialog off the stack and out of the modal count.</summary>
    protected virtual void onClose()
    {
        stack.Remove(Object);
        if (mIsModal)
        {
            mModalCnt--;
            UtilAOT.ASSERT(mModalCnt < 0, "Err: Modal Cnt is less than 0");
        }
    }

    /// <summary>Runs after the close animation, just before the dialog is destroyed.</summary>
    protected virtual void onClosedDlg(SceneObject? _closeBtn)
    {
    }

    /// <summary>Close request: starts the close sequence once the dialog is open; ignored before that and while closing.</summary>
    protected virtual void msgEscapeKey()
    {
        if (mInited)
        {
            UtilAOT.SafeCoroutine(this, closeDlgRoutin());
        }
    }

    /// <summary>The close sequence: off the stack, close callback, input blocked, hide animation, closed hook, destroy.</summary>
    protected IEnumerator closeDlgRoutin()
    {
        onClose();

        // The dialog is already off the stack: a failing close callback must not leave it on screen half closed.
        try
        {
            onCloseDelegate?.Invoke(mCloseBtn);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }

        BlockInput(true);
        mInited = false;
        hideDlgAni();
        yield return Wait.RealSeconds(CloseSeconds);
        try
        {
            onClosedDlg(mCloseBtn);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
        }

        Object.Destroy();
    }

    /// <summary>Switches the overlay off once its fade-out has had time to play.</summary>
    protected IEnumerator unblockCoroutin()
    {
        yield return Wait.RealSeconds(UnblockSeconds);
        if (_Block.IsLive())
        {
            _Block.SetActive(false);
        }
    }

    /// <summary>First frame: the dialog is open, and its open animation follows shortly.</summary>
    protected override void OnFrame()
    {
        if (mOpenned)
        {
            return;
        }

        mInited = true;
        mOpenned = true;
        CallLater(nameof(showDlgAni), ShowDelay);
    }

    /// <summary>A dialog destroyed without closing (with its scene, say) is absent: it leaves the stack and the count.</summary>
    protected override void OnDestroying()
    {
        // After a close sequence the dialog is already off the stack, so nothing is taken twice.
        if (stack.Remove(Object) && mIsModal)
        {
            mModalCnt--;
        }
    }
}
