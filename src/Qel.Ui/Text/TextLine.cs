namespace Qel.Ui;

/// <summary>One laid-out line of a label: a range of its text and the width that range takes.</summary>
public readonly record struct TextLine(int Start, int Length, float Width, int Spaces, bool EndsParagraph);
