using Qel.Engine;

namespace Qel.Ui;

/// <summary>Tints the object's widget from <see cref="From"/> to <see cref="To"/> (alpha included).</summary>
public sealed class TintTween : Tweener
{
    private Widget? mWidget;

    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    protected override void Apply(float t)
    {
        if (!mWidget.IsLive())
        {
            mWidget = Object.GetComponent<Widget>();
        }

        if (mWidget.IsLive())
        {
            mWidget.Color = Color.Lerp(From, To, t);
        }
    }
}
