using System.Numerics;

namespace Qel.Ui;

/// <summary>Scales the object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class ScaleTween : Tweener
{
    public Vector3 From { get; set; } = Vector3.One;

    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float t) => Object.LocalScale = Vector3.Lerp(From, To, t);
}
