using System.Collections;
using System.Numerics;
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

    /// <summary>A sound clip by name under "Snd/", from the built-in resources; none for an empty name.</summary>
    public static AudioClip? LoadSnd(string? _snd) =>
        string.IsNullOrEmpty(_snd) ? null : Engine.Current.Resources.Load<AudioClip>("Snd/" + _snd);

    /// <summary>Creates the template <paramref name="_prefabName"/> and returns its component <typeparamref name="T"/> (on the root or beneath it), or none.</summary>
    public static T? InstantObj<T>(string _prefabName, SceneObject? _parent)
        where T : Component
    {
        var template = Engine.Current.Resources.Load<ObjectTemplate>(_prefabName);
        if (template is null)
        {
            Log.Error("Failed prefab asset: " + _prefabName);
            return null;
        }

        var go = template.Instantiate(Engine.Current, _parent);
        go.LocalPosition = Vector3.Zero;
        go.LocalScale = Vector3.One;
        var found = go.GetComponentInTree<T>();
        if (found is null)
        {
            Log.Error("Failed component " + typeof(T).Name + " on: " + _prefabName);
            go.DestroyNow();
        }

        return found;
    }

    /// <summary>Plays a sound once (destroyed after its length) or looped (the returned object; destroy it to stop).</summary>
    public static SceneObject? PlaySound(string? _snd, bool _repeat, float _vol)
    {
        var clip = _snd is null ? null : LoadSnd(_snd);
        if (clip is null)
        {
            return null;
        }

        var go = new SceneObject("_auto_play_sound");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = _vol;
        src.Loop = _repeat;
        src.Play();
        if (_repeat)
        {
            return go;
        }

        go.Destroy(clip.Length);
        return null;
    }

    /// <summary>The longest stretch of <paramref name="_str"/> between line breaks, full stops and question marks (text after the last one is not measured).</summary>
    public static int GetMaxLongLineCharCnt(string _str)
    {
        var result = 0;
        var last = 0;
        for (var i = 0; i < _str.Length; i++)
        {
            if (_str[i] is '\n' or '.' or '?')
            {
                result = Math.Max(result, i - last);
                last = i;
            }
        }

        return result;
    }

    public static Vector3 Vec3(float _x, float _y, float _z) => new(_x, _y, _z);

    /// <summary>Logs <paramref name="_errMsg"/> as an error when <paramref name="_error"/> is set; true when all is well.</summary>
    public static bool ASSERT(bool _error, string _errMsg)
    {
        if (_error)
        {
            Log.Error(_errMsg);
        }

        return !_error;
    }
}
