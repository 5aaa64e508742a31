using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// A full-screen widget of the camera that draws it. It accepts input, so while it is shown nothing beneath
/// it can be hovered or clicked; dialogs use one to block the screen behind them.
/// </summary>
public sealed class Overlay : Widget
{
    public Overlay()
    {
        AcceptsInput = true;
        Color = new Color(0, 0, 0, 0.5f);
    }

    public override DrawKind Kind => DrawKind.Rect;

    internal override bool FillsView => true;
}
