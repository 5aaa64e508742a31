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

/// <summary>The tutorial battle, run before the tutorial is done; finishing it marks it done.</summary>
public class ScrBattleTutorial : HotScreen
{
    public override string Title => "Tutorial battle";

    public override Color Accent => new(0.55f, 0.78f, 0.94f);

    public override string About => "Learn to place troops and take the Mini Castle's gate.";

    protected override IReadOnlyList<ScreenLink> Links { get; } =
    [
        new("Finish the tutorial", nameof(ScrLoader.LoadScnLogin), Finish),
    ];

    private static void Finish()
    {
        GameAOT.tutorialed = true;
        PlayerProfile.SaveTutorialDone();
        ScrLoader.LoadScnLogin();
    }
}

/// <summary>The player's camp: the hub from which every battle starts.</summary>
public class ScrCamp : HotScreen
{
    public override string Title => "My camp";

    public override Color Accent => new(0.62f, 0.85f, 0.55f);

    public override string About => "Your troops rest here. Choose a battle.";

    protected override IReadOnlyList<ScreenLink> Links { get; } =
    [
        ScreenLink.CampBattle(),
        ScreenLink.Pvp(),
        ScreenLink.Bet0(),
        ScreenLink.Bet1(),
        ScreenLink.CvC(),
        ScreenLink.HvH(),
        ScreenLink.GvG(),
        ScreenLink.Train(),
        ScreenLink.Spar(),
        ScreenLink.Login(),
    ];
}

/// <summary>A battle screen: where it is fought, and the way back to the camp.</summary>
public abstract class HotBattle(string title, string about) : HotScreen
{
    public override string Title => title;

    public override string About => about;

    public override Color Accent => new(0.91f, 0.64f, 0.35f);

    protected override IReadOnlyList<ScreenLink> Links { get; } = [ScreenLink.MyCamp(), ScreenLink.Login()];
}

public class ScrBattleCamp() : HotBattle("Camp battle", "Raiders at the palisade: hold the camp until dawn.");

public class ScrBattlePvP() : HotBattle("PvP battle", "Another player's army on the Mini Castle's walls.");

public class ScrBattleBet0() : HotBattle("Wager battle: Mini Castle", "Stake gold on a short fight for the Mini Castle.");

public class ScrBattleBet1() : HotBattle("Wager battle: Stone Castle", "A higher stake and a longer siege at the Stone Castle.");

public class ScrBattleCvC() : HotBattle("Clan vs clan", "Two clans meet at the Mini Castle; the last banner standing wins.");

public class ScrBattleHvH() : HotBattle("Hero vs hero", "Single combat at the top of the Stone Tower.");

public class ScrBattleGvG() : HotBattle("Guild vs guild", "Guild armies besiege the Stone Castle.");

public class ScrBattleOfflineTrain() : HotBattle("Training", "Practise against straw soldiers in the Stone Tower's yard. No network needed.");

public class ScrBattleOfflineSpar() : HotBattle("Sparring", "A friendly bout against the computer at the Mini Castle. No network needed.");
