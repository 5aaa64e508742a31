/*
 * Delivers a named message to the components of one scene object through reflection. Send visits
 * them in list order, skips destroyed ones and calls the method FindMethod picks for each class,
 * so several can receive one message. Lookups, misses included, stay in a shared cache, so
 * repeated sends skip the search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Engine;

/// <summary>Calls methods on components by name; the lookups are cached per class.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    /// <summary>Finds an instance method of the class or its bases with the given name and parameter count.</summary>
    public static MethodInfo? FindMethod(Type type, string name, int parameterCount) =>
        Cache.GetOrAdd((type, name, parameterCount), static key =>
        {
            // Searched level by level because reflection on a derived class omits its bases'
            // private methods; the most derived match wins.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3 && !m.IsGenericMethodDefinition)
                    {
                        return m;
                    }
                }
            }

            return null;
        });

    public static void Send(SceneObject target, string method, object? arg, bool hasArg, bool requireReceiver)
    {
        var received = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            // With an argument, a one-parameter method is preferred; a parameterless one is the
            // fallback and drops the argument.
            var m = hasArg ? FindMethod(c.GetType(), method, 1) : null;
            m ??= FindMethod(c.GetType(), method, 0);
            if (m is null)
            {
                continue;
            }

            // Set before the call, so a method that throws still counts as a receiver.
            received = true;
            var args = m.GetParameters().Length == 1 ? new[] { arg } : null;
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Logs the method's own exception, not reflection's wrapper; the loop then goes on
                // to the next component.
                Log.Error($"[Engine] message {method} to '{target.PathName}' failed: {ex.InnerException}");
            }
            catch (ArgumentException ex)
            {
                Log.Error($"[Engine] message {method} to '{target.PathName}' has a wrong argument: {ex.Message}");
            }
        }

        if (!received && requireReceiver)
        {
            Log.Error($"[Engine] message {method} to '{target.PathName}' has no receiver");
        }
    }
}
