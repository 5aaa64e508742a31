using System.Collections.Concurrent;

namespace Qel.Engine;

/// <summary>
/// The systems other assemblies keep for one engine (its UI, its content catalog): one of each class, made on first
/// use and gone with the engine, so two engines in one process share none of them.
/// </summary>
public sealed class EngineSystems
{
    private readonly EngineHost mEngine;
    private readonly ConcurrentDictionary<Type, object> mMade = new();
    private readonly Lock mGate = new();

    internal EngineSystems(EngineHost engine, IReadOnlyList<object> given)
    {
        mEngine = engine;
        foreach (var g in given)
        {
            if (!mMade.TryAdd(g.GetType(), g))
            {
                throw new ArgumentException($"two objects of the class {g.GetType().Name} were given to one engine", nameof(given));
            }
        }
    }

    /// <summary>The engine's <typeparamref name="T"/> when one was given to it or made for it; none otherwise.</summary>
    public T? Find<T>()
        where T : class => mMade.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>The engine's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T Get<T>(Func<EngineHost, T> make)
        where T : class
    {
        if (mMade.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        // Made once even when two threads ask first at the same time.
        lock (mGate)
        {
            if (!mMade.TryGetValue(typeof(T), out found))
            {
                found = make(mEngine);
                mMade[typeof(T)] = found;
            }
        }

        return (T)found;
    }
}
