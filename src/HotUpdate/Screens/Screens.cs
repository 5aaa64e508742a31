/// <summary>The first screen after the boot: what the boot left in the settings record, and the way in.</summary>
public class ScrLogin : HotScreen
{
    public override string Title => "Qel";

    public override string About =>
        $"Version {GameAOT.appVersion}, patch {GameAOT.patchId}\nAPI {Shown(GameAOT.apiUrl)}\nSite {Shown(GameAOT.siteUrl)}";

    protected override IReadOnlyList<ScreenLink> Links { get; } =
    [
        ScreenLink.MyCamp("Enter the camp"),
        ScreenLink.Tutorial("Replay the tutorial"),
    ];

    private static string Shown(string url) => string.IsNullOrEmpty(url) ? "(none)" : url;
}

/// <summary>The tutorial battle, run before the tutorial is done; finishing it marks it done.</summary>
public class ScrBattleTutorial : HotScreen
{
    public override string Title => "Tutorial battle";

    public override string About => "Learn to place troops and take the Mini Castle's gate.";

    protected override IReadOnlyList<ScreenLink> Links { get; } =
    [
        new("Finish the tutorial", nameof(ScrLoader.LoadScnLogin), Finish),
    ];

    private static void Finish()
    {
        GameAOT.tutorialed = true;
        ScrLoader.LoadScnLogin();
    }
}

/// <summary>The player's camp: the hub from which every battle starts.</summary>
public class ScrCamp : HotScreen
{
    public override string Title => "My camp";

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
public abstract class HotBattle : HotScreen
{
    protected override IReadOnlyList<ScreenLink> Links { get; } = [ScreenLink.MyCamp(), ScreenLink.Login()];
}

public class ScrBattleCamp : HotBattle
{
    public override string Title => "Camp battle";

    public override string About => "Raiders at the palisade: hold the camp until dawn.";
}

public class ScrBattlePvP : HotBattle
{
    public override string Title => "PvP battle";

    public override string About => "Another player's army on the Mini Castle's walls.";
}

public class ScrBattleBet0 : HotBattle
{
    public override string Title => "Wager battle: Mini Castle";

    public override string About => "Stake gold on a short fight for the Mini Castle.";
}

public class ScrBattleBet1 : HotBattle
{
    public override string Title => "Wager battle: Stone Castle";

    public override string About => "A higher stake and a longer siege at the Stone Castle.";
}

public class ScrBattleCvC : HotBattle
{
    public override string Title => "Clan vs clan";

    public override string About => "Two clans meet at the Mini Castle; the last banner standing wins.";
}

public class ScrBattleHvH : HotBattle
{
    public override string Title => "Hero vs hero";

    public override string About => "Single combat at the top of the Stone Tower.";
}

public class ScrBattleGvG : HotBattle
{
    public override string Title => "Guild vs guild";

    public override string About => "Guild armies besiege the Stone Castle.";
}

public class ScrBattleOfflineTrain : HotBattle
{
    public override string Title => "Training";

    public override string About => "Practise against straw soldiers in the Stone Tower's yard. No network needed.";
}

public class ScrBattleOfflineSpar : HotBattle
{
    public override string Title => "Sparring";

    public override string About => "A friendly bout against the computer at the Mini Castle. No network needed.";
}
