using System.Collections;
using Qel.Engine;
using Qel.Ui;

/// <summary>Static helpers of the boot layer: broadcasts over object trees and guarded routine starts.</summary>
public static partial class UtilAOT
{
    /// <summary>Sends <paramref name="msg"/> to <paramref name="go"/> and its descendants down to <paramref name="limitDepth"/> levels.</summary>
    public static void SendMessageRecursively(SceneObject? go, string msg, int limitDepth)
    {
        if (!go.IsLive())
        {
            return;
        }

        go.Send(msg);
        if (limitDepth <= 0)
        {
            return;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SendMessageRecursively(children[i], msg, limitDepth - 1);
        }
    }

    /// <summary>
    /// Sends <paramref name="msg"/> with <paramref name="param"/> to <paramref name="go"/> and, for any depth of zero
    /// or more, its whole subtree (the depth is passed on unchanged); a negative depth reaches <paramref name="go"/> only.
    /// </summary>
    public static void SendMessageRecursively(SceneObject go, string msg, object? param, int limitDepth)
    {
        go.SendWithArg(msg, param);
        if (limitDepth < 0)
        {
            return;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            SendMessageRecursively(children[i], msg, param, limitDepth);
        }
    }

    /// <summary>Plays every tweener of <paramref name="go"/>, then of its children down to <paramref name="limitDepth"/> levels.</summary>
    public static void PlayTweenerRecursively(SceneObject? go, bool foward, int limitDepth)
    {
        if (!go.IsLive())
        {
            return;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Tweener t && !t.IsDestroyed)
            {
                t.Play(foward);
            }
        }

        if (limitDepth <= 0)
        {
            return;
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            PlayTweenerRecursively(children[i], foward, limitDepth - 1);
        }
    }

    /// <summary>Starts the routine on <paramref name="comp"/> only while its object is active by its own flag; otherwise drops it.</summary>
    public static void SafeCoroutine(Component comp, IEnumerator routine)
    {
        if (comp.IsLive() && comp.Object.ActiveSelf)
        {
            comp.StartRoutine(routine);
        }
    }

    /// <summary>As the routine form, starting the routine that the named method of <paramref name="comp"/> makes.</summary>
    public static void SafeCoroutine(Component comp, string methodName)
    {
        if (comp.IsLive() && comp.Object.ActiveSelf)
        {
            comp.StartRoutine(methodName);
        }
    }
}
