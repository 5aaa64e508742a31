using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// A clickable control. The widget on its object is the hit area (it is made to accept input). A click raises
/// <see cref="Clicked"/> and sends <see cref="Message"/> to <see cref="Target"/> with the button's own object
/// as the argument, so a dialog's close button can name "OnBtnClose" in its template.
/// </summary>
public sealed class Button : Component
{
    private Widget? mArea;
    private Color mNormalColor;
    private bool mTinted;

    /// <summary>Object that receives <see cref="Message"/> on a click; none sends nothing.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Name of the method called on <see cref="Target"/>'s components.</summary>
    public string? Message { get; set; }

    /// <summary>Tint of the hit area while the pointer is over it; none keeps its colour.</summary>
    public Color? HoverColor { get; set; }

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Raised on every click of an enabled button.</summary>
    public event Action<Button>? Clicked;

    /// <summary>Called by the UI when the pointer enters (true) or leaves (false) the control.</summary>
    public void OnHover(bool isOver)
    {
        IsHovered = isOver;
        var area = Area();
        if (area is null || HoverColor is not { } hover)
        {
            return;
        }

        if (isOver && Enabled && !mTinted)
        {
            mNormalColor = area.Color;
            area.Color = hover;
            mTinted = true;
        }
        else if (!isOver && mTinted)
        {
            area.Color = mNormalColor;
            mTinted = false;
        }
    }

    /// <summary>Called by the UI on a click; also callable from code.</summary>
    public void OnClick()
    {
        if (!Enabled || IsDestroyed)
        {
            return;
        }

        Clicked?.Invoke(this);
        if (Target.IsLive() && !string.IsNullOrEmpty(Message))
        {
            Target.SendWithArg(Message, Object, requireReceiver: true);
        }
    }

    protected override void OnCreated() => Area();

    protected override void OnStarted() => Area();

    private Widget? Area()
    {
        if (!mArea.IsLive())
        {
            mArea = Object.GetComponent<Widget>();
            if (mArea is not null)
            {
                mArea.AcceptsInput = true;
            }
        }

        return mArea;
    }
}
