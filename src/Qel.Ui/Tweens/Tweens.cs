using System.Numerics;
using Qel.Engine;

namespace Qel.Ui;

/// <summary>Moves the object's local position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class MoveTween : Tweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float t) => Object.LocalPosition = Vector3.Lerp(From, To, t);
}

/// <summary>Scales the object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class ScaleTween : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float t) => Object.LocalScale = Vector3.Lerp(From, To, t);
}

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
