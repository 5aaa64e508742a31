using Qel.Engine;

namespace Qel.Ui;

/// <summary>Fades from <see cref="From"/> to <see cref="To"/>: the object's <see cref="UiGroup"/> if it has one, else its widget.</summary>
public sealed class FadeTween : Tweener
{
    private UiGroup? mGroup;
    private Widget? mWidget;

    public float From { get; set; } = 1f;

    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        var a = From + ((To - From) * t);
        if (!mGroup.IsLive() && !mWidget.IsLive())
        {
            mGroup = Object.GetComponent<UiGroup>();
            mWidget = mGroup is null ? Object.GetComponent<Widget>() : null;
        }

        if (mGroup.IsLive())
        {
            mGroup.Alpha = a;
        }
        else if (mWidget.IsLive())
        {
            mWidget.Alpha = a;
        }
    }
}
