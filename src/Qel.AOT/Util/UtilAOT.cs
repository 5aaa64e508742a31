using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Ui;

/// <summary>
/// Static helpers of the boot layer: broadcasts over object trees, sounds, a line measure, assertions and guarded
/// routine starts. Hot code calls them with whatever it has: a null argument means nothing to do (or an empty
/// text), never an error.
/// </summary>
public static partial class UtilAOT
{
    /// <summary>Sends <paramref name="msg"/> to <paramref name="go"/> and its descendants down to <paramref name="limitDepth"/> levels.</summary>
    public static void SendMessageRecursively(SceneObject? go, string? msg, int limitDepth)
    {
        if (!go.IsLive() || msg is null)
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
    public static void SendMessageRecursively(SceneObject? go, string? msg, object? param, int limitDepth)
    {
        if (go is null || msg is null)
        {
            return;
        }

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
    public static void SafeCoroutine(Component? comp, IEnumerator? routine)
    {
        if (routine is not null && comp.IsLive() && comp.Object.ActiveSelf)
        {
            comp.StartRoutine(routine);
        }
    }

    /// <summary>As the routine form, starting the routine that the named method of <paramref name="comp"/> makes.</summary>
    public static void SafeCoroutine(Component? comp, string? methodName)
    {
        if (methodName is not null && comp.IsLive() && comp.Object.ActiveSelf)
        {
            comp.StartRoutine(methodName);
        }
    }

    /// <summary>
    /// Plays the sound "Snd/" + <paramref name="_snd"/> at <paramref name="_vol"/> on a new object. A looping sound
    /// gives that object (destroy it to stop); a one-shot one gives none and its object goes after the clip's length.
    /// </summary>
    public static SceneObject? PlaySound(string? _snd, bool _repeat, float _vol)
    {
        if (_snd is null)
        {
            return null;
        }

        var clip = LoadSnd(_snd);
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

    /// <summary>
    /// The longest stretch of <paramref name="_str"/> between line breaks, full stops and question marks. Later
    /// stretches count the delimiter they start at; text after the last delimiter is not measured.
    /// </summary>
    public static int GetMaxLongLineCharCnt(string? _str)
    {
        if (_str is null)
        {
            return 0;
        }

        var result = 0;
        var last = 0;
        for (var i = 0; i < _str.Length; i++)
        {
            if (_str[i] is '\n' or '.' or '?')
            {
                if (i - last > result)
                {
                    result = i - last;
                }

                last = i;
            }
        }

        return result;
    }

    public static Vector3 Vec3(float _x, float _y, float _z) => new(_x, _y, _z);

    /// <summary>Logs <paramref name="_errMsg"/> as an error when <paramref name="_error"/> is set; true when all is well.</summary>
    public static bool ASSERT(bool _error, string? _errMsg)
    {
        if (_error)
        {
            Log.Error(_errMsg ?? "");
        }

        return !_error;
    }

    /// <summary>Always logs <paramref name="_errMsg"/> as an error; true only for an empty message.</summary>
    public static bool ASSERT(string? _errMsg)
    {
        Log.Error(_errMsg ?? "");
        return string.IsNullOrEmpty(_errMsg);
    }
}
