using Qel.Engine;

/// <summary>The first screen after the boot: what the boot left in the settings record, and the way in.</summary>
public class ScrLogin : HotScreen
{
    public override string Title => "Qel";

    public override Color Accent => new(0.95f, 0.82f, 0.48f);

    public override string About =>
        $"Version {GameAOT.appVersion}, patch {GameAOT.patchId}\nAPI {Shown(GameAOT.apiUrl)}\nSite {Shown(GameAOT.siteUrl)}";

    protected override IReadOnlyList<ScreenLink> Links { get; } =
    [
        ScreenLink.MyCamp("Enter the camp"),
        ScreenLink.Tutorial("Replay the tutorial"),
    ];

    /// <summary>The hot-content badge: its template, picture and sound ship in the hot bundles only.</summary>
    public const string BadgeTemplate = "UI/PnlHotBadge";

    /// <summary>The news strip, in the remote-only bundle: shown once a patch has brought that bundle.</summary>
    public const string NewsTemplate = "Extra/PnlNews";

    /// <summary>The badge, once the screen has started.</summary>
    public SceneObject? Badge { get; private set; }

    /// <summary>The news strip, when its bundle is at hand.</summary>
    public SceneObject? News { get; private set; }

    protected override void onBeginInit()
    {
        base.onBeginInit();
        Badge = UtilAOT.InstantiatePrefab(BadgeTemplate, UtilAOT.Vec3(520, -290, 0));
        UtilAOT.PlaySound("sndHotBadge", false, GameAOT.sfx);

        // Asked first, so a start without the bundle logs nothing.
        if (UtilAOT.HasPrefab(NewsTemplate))
        {
            News = UtilAOT.InstantiatePrefab(NewsTemplate, UtilAOT.Vec3(0, 250, 0));
        }
    }

    private static string Shown(string url) => string.IsNullOrEmpty(url) ? "(none)" : url;
}
