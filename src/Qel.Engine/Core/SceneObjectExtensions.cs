namespace Qel.Engine;

/// <summary>Null-safe liveness tests: an object or component is absent when it is null or destroyed.</summary>
public static class SceneObjectExtensions
{
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? o) => o is not null && !o.IsDestroyed;

    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed;
}
