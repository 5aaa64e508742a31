/// <summary>A way out of a screen: the caption, the name of the scene loader entry and the entry itself.</summary>
public sealed record ScreenLink(string Label, string Entry, Action Go)
{
    // The entries by name, so that a screen's buttons read as the loader's own table.
    public static ScreenLink Login(string label = "Log out") => new(label, nameof(ScrLoader.LoadScnLogin), ScrLoader.LoadScnLogin);

    /// <summary>
    /// Leads to ScrCamp in scnCamp, while CampBattle leads to ScrBattleCamp in that same scene;
    /// swapping their entries would compile but open the wrong screen.
    /// </summary>
    public static ScreenLink MyCamp(string label = "Back to camp") => new(label, nameof(ScrLoader.LoadScnMyCamp), ScrLoader.LoadScnMyCamp);

    public static ScreenLink Tutorial(string label = "Tutorial battle") => new(label, nameof(ScrLoader.LoadScnTutorial), ScrLoader.LoadScnTutorial);

    public static ScreenLink CampBattle(string label = "Camp battle") => new(label, nameof(ScrLoader.LoadScnCamp), ScrLoader.LoadScnCamp);

    /// <summary>
    /// The nameof text is only what ScreenButton logs and the delegate makes the move, so both must
    /// name the same entry.
    /// </summary>
    public static ScreenLink Pvp(string label = "PvP") => new(label, nameof(ScrLoader.LoadScnPvp), ScrLoader.LoadScnPvp);

    public static ScreenLink Bet0(string label = "Wager: Mini Castle") => new(label, nameof(ScrLoader.LoadScnBet0), ScrLoader.LoadScnBet0);

    public static ScreenLink Bet1(string label = "Wager: Stone Castle") => new(label, nameof(ScrLoader.LoadScnBet1), ScrLoader.LoadScnBet1);

    /// <summary>
    /// Shares scnMiniCastle with Pvp, Bet0, Spar and Tutorial; the loader skips a change only when
    /// screen type and scene name both match.
    /// </summary>
    public static ScreenLink CvC(string label = "Clan vs clan") => new(label, nameof(ScrLoader.LoadScnCvC), ScrLoader.LoadScnCvC);

    public static ScreenLink HvH(string label = "Hero vs hero") => new(label, nameof(ScrLoader.LoadScnHvH), ScrLoader.LoadScnHvH);

    public static ScreenLink GvG(string label = "Guild vs guild") => new(label, nameof(ScrLoader.LoadScnGvG), ScrLoader.LoadScnGvG);

    public static ScreenLink Train(string label = "Training") => new(label, nameof(ScrLoader.LoadScnTrain), ScrLoader.LoadScnTrain);

    /// <summary>
    /// HotScreen.FindButton returns the first button with a given caption, so a repeated label on
    /// one screen hides the later one.
    /// </summary>
    public static ScreenLink Spar(string label = "Sparring") => new(label, nameof(ScrLoader.LoadScnSpar), ScrLoader.LoadScnSpar);
}
