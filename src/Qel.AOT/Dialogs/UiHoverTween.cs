using Qel.Engine;
using Qel.Ui;

/// <summary>Replays a tween whenever the pointer starts to hover over the control.</summary>
public class UiHoverTween : Component
{
    /// <summary>The tween replayed from its beginning on each hover (set in the scene or template).</summary>
    public Tweener? _HoverTweener;

    /// <summary>Called by the UI when the pointer enters (true) or leaves (false) the control.</summary>
    public void OnHover(bool isOver)
    {
        if (Enabled && isOver && _HoverTweener.IsLive())
        {
            _HoverTweener.Restart();
        }
    }
}
