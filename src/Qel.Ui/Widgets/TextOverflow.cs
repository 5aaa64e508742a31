namespace Qel.Ui;

/// <summary>What a label does when its text does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Keep the rectangle; scale the font down until the text fits.</summary>
    ShrinkContent,

    /// <summary>Keep the rectangle and the font; drop lines that fall below it.</summary>
    ClampContent,

    /// <summary>Keep the width; grow or shrink the height to fit every line.</summary>
    ResizeHeight,

    /// <summary>Size the rectangle to the text, up to <see cref="Label.MaxWidth"/> when one is set.</summary>
    ResizeFreely,
}
