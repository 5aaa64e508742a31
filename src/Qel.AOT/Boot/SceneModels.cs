using Qel.Engine;
using Qel.Ui;

/// <summary>Base of the scene models that hold a scene's user-interface pieces for its screen.</summary>
public class SmBase : Component
{
    protected SceneObject? mTr;

    protected override void OnStarted() => mTr = Object;
}

/// <summary>Model of the logo scene.</summary>
public class SmLogo : SmBase
{
    /// <summary>Root of the logo animation.</summary>
    public SceneObject? _GoAni;
}

/// <summary>Model of the patcher scene: the widgets the patcher screen writes its progress to.</summary>
public class SmPatcher : SmBase
{
    /// <summary>Version line.</summary>
    public Label? _TxtVersion;

    /// <summary>Status line of the boot sequence.</summary>
    public Label? _TxtStatus;

    /// <summary>Progress in percent.</summary>
    public Label? _TxtPercent;

    /// <summary>Progress bar.</summary>
    public Sprite? _ProgressBar;

    /// <summary>Bytes line under the progress bar: bytes done of total, rate and time left while files download.</summary>
    public Label? _TxtBytes;
}
