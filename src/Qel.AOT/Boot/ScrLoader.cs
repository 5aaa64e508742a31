using System.Numerics;
using Qel.Engine;
using Qel.Runtime;
using Qel.Ui;

/// <summary>
/// Entry point of every scene and the single road for scene changes. Two frames after it is created it
/// attaches the scene's screen; its static entries unload the current screen and load the next scene.
/// </summary>
public class ScrLoader : Component
{
    /// <summary>The engine's default game-code module (the executable), searched before the boot module.</summary>
    public const string DefaultGameModule = "Qel.Game";

    private const string HotBuildHint = "Build: Qel/HotCode/5. Prepare Android CDN publish";

    public static ScrBase? screen;
    public static Type? screenType = typeof(ScrLogo);
    public static string scnName = "";

    /// <summary>The loader's start values: no screen, the logo pending.</summary>
    internal static void ResetStatics()
    {
        screen = null;
        screenType = typeof(ScrLogo);
        scnName = "";
    }

    public Tweener? _Loading;
    public Camera? _Cam2D;
    public AudioSource? _BGM;
    protected Texture? _DefCursor;
    protected SceneObject? mTr;
    protected int mFrmCnt;

    public static bool UseHotCodeContentPipeline => true;

    public SceneObject? tr => mTr;

    public static void LoadScnLogin() => LoadScene("ScrLogin", "scnStoneTower");

    public static void LoadScnPatcher() => LoadScene(typeof(ScrPatcher), "scnPatcher");

    public static void LoadScnMyCamp() => LoadScene("ScrCamp", "scnCamp");

    public static void LoadScnCamp() => LoadScene("ScrBattleCamp", "scnCamp");

    public static void LoadScnPvp() => LoadScene("ScrBattlePvP", "scnMiniCastle");

    public static void LoadScnBet0() => LoadScene("ScrBattleBet0", "scnMiniCastle");

    public static void LoadScnBet1() => LoadScene("ScrBattleBet1", "scnStoneCastle");

    public static void LoadScnCvC() => LoadScene("ScrBattleCvC", "scnMiniCastle");

    public static void LoadScnHvH() => LoadScene("ScrBattleHvH", "scnStoneTower");

    public static void LoadScnGvG() => LoadScene("ScrBattleGvG", "scnStoneCastle");

    public static void LoadScnTrain() => LoadScene("ScrBattleOfflineTrain", "scnStoneTower");

    public static void LoadScnSpar() => LoadScene("ScrBattleOfflineSpar", "scnMiniCastle");

    public static void LoadScnTutorial() => LoadScene("ScrBattleTutorial", "scnMiniCastle");

    /// <summary>Changes to the screen class of that name in scene <paramref name="_scnName"/>.</summary>
    public static void LoadScene(string? typeName, string? _scnName)
    {
        var t = ResolveType(typeName);
        if (t is null)
        {
            Log.Error("[ScrLoader] type not found: " + typeName);
            ShowDialog("Screen type not found: " + typeName);
            return;
        }

        LoadScene(t, _scnName);
    }

    /// <summary>Changes to screen class <typeparamref name="T"/> in scene <paramref name="_scnName"/>.</summary>
    public static void LoadScene<T>(string? _scnName)
        where T : ScrBase => LoadScene(typeof(T), _scnName);

    /// <summary>Changes to screen class <paramref name="t"/> in scene <paramref name="_scnName"/>, unloading the current screen first.</summary>
    public static void LoadScene(Type? t, string? _scnName)
    {
        if (t is null)
        {
            return;
        }

        // The engine loads no scene without a name; refused here, before the running screen is unloaded for nothing.
        if (string.IsNullOrEmpty(_scnName))
        {
            Log.Error("[ScrLoader] no scene name for " + t.FullName + "; nothing is loaded");
            return;
        }

        if (t == screenType && string.Equals(_scnName, scnName, StringComparison.Ordinal))
        {
            return;
        }

        if (!screen.IsLive())
        {
            screenType = t;
            scnName = _scnName;
            BeginLoadScene(_scnName);
            return;
        }

        screen.UnloadScene(() =>
        {
            screenType = t;
            scnName = _scnName;
            BeginLoadScene(_scnName);
        });
    }

    protected override void OnCreated() => mFrmCnt = Engine.Time.FrameCount;

    protected override void OnStarted()
    {
        mTr = Object;
        Engine.App.CollectHeap();
    }

    protected override void OnFrame()
    {
        if (Engine.Time.FrameCount - mFrmCnt != 2)
        {
            return;
        }

        Engine.App.SetCursor(_DefCursor, Vector2.Zero, CursorMode.Auto);
        onSceneLoaded(this);
    }

    /// <summary>Attaches and initialises the screen of the scene <paramref name="_loader"/> belongs to.</summary>
    protected static void onSceneLoaded(ScrLoader _loader)
    {
        var active = _loader.Engine.ActiveSceneName;
        if (active == "scnLogo")
        {
            screenType = typeof(ScrLogo);
            scnName = active;
        }
        else if (active == "scnPatcher")
        {
            screenType = typeof(ScrPatcher);
            scnName = active;
        }

        if (screenType is null)
        {
            Log.Error("[ScrLoader] screenType is null for scene " + scnName);
            return;
        }

        try
        {
            var host = _loader.Object;
            for (var i = host.Components.Count - 1; i >= 0; i--)
            {
                if (host.Components[i] is ScrBase old)
                {
                    old.DestroyNow();
                }
            }

            if (!typeof(ScrBase).IsAssignableFrom(screenType))
            {
                throw new InvalidCastException($"'{screenType.FullName}' is not a screen (it does not derive from ScrBase).");
            }

            screen = (ScrBase)host.AddComponent(screenType);
            screen.Init(_loader, scnName);
        }
        catch (Exception ex)
        {
            var text = "[ScrLoader] AddComponent/Init failed type=" + screenType.FullName + " ex=" + ex;
            Log.Error(text);
            try
            {
                if (_loader.IsLive() && _loader._Loading.IsLive())
                {
                    _loader._Loading.Object.SetActive(true);
                    _loader._Loading.Factor = 0;
                    _loader._Loading.PlayForward();
                }
            }
            catch (Exception)
            {
                // The cover is cosmetic on this path; the error is already logged.
            }

            ShowDialog(text);
        }
    }

    private static void BeginLoadScene(string _scnName)
    {
        if (HotCatalog.IsHotScene(_scnName))
        {
            Log.Info("[ScrLoader] LoadScene Catalog " + _scnName);
            HotCatalog.LoadScene(
                _scnName,
                () => Log.Info("[ScrLoader] Catalog scene loaded " + _scnName),
                err =>
                {
                    var text = "[ScrLoader] hot scene Catalog failed: " + err + "\n" + HotBuildHint;
                    Log.Error(text);
                    ShowDialog(text);
                });
            return;
        }

        Log.Info("[ScrLoader] LoadScene " + _scnName);
        EngineHost.Current.LoadScene(_scnName);
    }

    /// <summary>
    /// Finds a screen class by name: hot classes first, then the game module, the boot module and a bare lookup. The
    /// host makes its engine with it (<see cref="EngineOptions.TypeLookup"/>), so scene files find a hot class first too.
    /// </summary>
    public static Type? ResolveType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        return HotBridge.FindHotType(typeName)
            ?? Lookup(typeName + ", " + DefaultGameModule)
            ?? Lookup(typeName + ", Qel.AOT")
            ?? Lookup(typeName);
    }

    // The runtime's global lookup: never throws, and a module that does not exist simply finds nothing.
    private static Type? Lookup(string name) => TypeLookup.GetType(name, typeof(ScrLoader).Assembly);

    /// <summary>Shows a failure text in the OK dialog; a failure to open it must not stop the loader.</summary>
    private static void ShowDialog(string text)
    {
        try
        {
            DlgOKAOT.OpenDlg(text, static _ => { }, 0, null, null);
        }
        catch (Exception)
        {
            // The text is already in the error log.
        }
    }
}
