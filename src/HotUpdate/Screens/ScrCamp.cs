/*
 * Supplies the heading and exits from which HotScreen builds the camp's menu.
 */
using Qel.Engine;

/// <summary>The player's camp: the hub from which every battle starts.</summary>
public class ScrCamp : HotScreen
{
    public override string Title => "My camp";

    public override Color Accent => new(0.62f, 0.85f, 0.55f);

    public override string About => "Your troops rest here. Choose a battle.";

    /// <summary>
    /// Order sets position: ten links exceed five rows, so (10 + 1) / 2 = 5 go left, from
    /// CampBattle, and five right.
    /// </summary>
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
