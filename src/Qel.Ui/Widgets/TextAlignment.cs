namespace Qel.Ui;

/// <summary>How a label places each line across its width.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,

    /// <summary>Lines that wrap are stretched to the full width; a paragraph's last line stays left.</summary>
    Justified,
}
