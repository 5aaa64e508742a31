using Qel.Engine;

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
