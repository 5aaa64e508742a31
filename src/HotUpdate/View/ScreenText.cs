using Qel.Engine;

/// <summary>A line of text of a hot screen: the title, what the screen is, a caption of the scene.</summary>
public class ScreenText : Component
{
    /// <summary>The text shown.</summary>
    public string Text = "";

    /// <summary>Letter height in points.</summary>
    public float Size = 20;
}
