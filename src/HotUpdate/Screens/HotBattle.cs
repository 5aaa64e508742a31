/*
 * Gives the battle screens one shared body: each concrete class only hands a heading and a
 * description to HotBattle's primary constructor. HotScreen.onBeginInit then reads them through
 * Title and About, fills the labels and builds a button for each entry in Links.
 */
using Qel.Engine;

/// <summary>A battle screen: where it is fought, and the way back to the camp.</summary>
public abstract class HotBattle(string title, string about) : HotScreen
{
    public override string Title => title;

    public override string About => about;

    public override Color Accent => new(0.91f, 0.64f, 0.35f);

    /// <summary>
    /// Built once per instance, so HotScreen's repeated reads of Links see the same list. Two
    /// entries stay within RowsPerColumn, giving a single centred column.
    /// </summary>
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
