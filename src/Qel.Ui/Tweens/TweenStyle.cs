namespace Qel.Ui;

/// <summary>What a tweener does when it reaches an end.</summary>
public enum TweenStyle
{
    /// <summary>Stop there and report <see cref="Tweener.Finished"/>.</summary>
    Once,

    /// <summary>Jump back to the other end and go on.</summary>
    Loop,

    /// <summary>Turn round and go on.</summary>
    PingPong,
}
