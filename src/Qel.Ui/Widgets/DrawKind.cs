namespace Qel.Ui;

/// <summary>What the window draws for a widget.</summary>
public enum DrawKind
{
    /// <summary>A plain rectangle in the widget's colour.</summary>
    Rect,

    /// <summary>A texture stretched over the rectangle.</summary>
    Sprite,

    /// <summary>A nine-sliced texture.</summary>
    Sliced,

    /// <summary>The laid-out lines of a label.</summary>
    Text,
}
