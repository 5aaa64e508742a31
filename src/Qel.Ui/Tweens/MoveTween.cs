using System.Numerics;

namespace Qel.Ui;

/// <summary>Moves the object's local position from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class MoveTween : Tweener
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    protected override void Apply(float t) => Object.LocalPosition = Vector3.Lerp(From, To, t);
}
