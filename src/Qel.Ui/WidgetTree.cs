using Qel.Engine;

namespace Qel.Ui;

/// <summary>Operations over every widget of an object tree.</summary>
public static class WidgetTree
{
    /// <summary>Adds <paramref name="amount"/> to the depth of every widget on <paramref name="root"/> and its descendants, active or not.</summary>
    public static void ShiftDepth(SceneObject? root, int amount)
    {
        if (!root.IsLive() || amount == 0)
        {
            return;
        }

        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget { IsDestroyed: false } w)
            {
                w.Depth += amount;
            }
        }

        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ShiftDepth(children[i], amount);
        }
    }
}
