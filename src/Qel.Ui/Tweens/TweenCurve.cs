namespace Qel.Ui;

/// <summary>How a tweener's play position maps to its value over time.</summary>
public enum TweenCurve
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}
