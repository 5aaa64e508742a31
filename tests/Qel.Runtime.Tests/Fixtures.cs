namespace Qel.Runtime.Tests;

/// <summary>Base class that hot test code derives from, to show it binds to the one loaded copy of this assembly.</summary>
public abstract class HostBase
{
    public abstract string Name { get; }
}

public static class Outer
{
    public sealed class Inner;
}

public static class StaticMethods
{
    public static int Calls { get; private set; }

    public static string Answer() => "none";

    public static string Answer(int x) => x.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Count() => Calls++;

    public static void Twice(int a) => Calls += a;

    public static void Twice(string a) => Calls += a.Length;

    public static void Throws() => throw new InvalidOperationException("inside");

    internal static void Hidden()
    {
    }

    // Found by name through reflection only: the lookup must not reach a private method.
#pragma warning disable IDE0051
    private static void Private()
    {
    }
#pragma warning restore IDE0051
}

public sealed class WithInstance
{
    public void Instance()
    {
    }
}

internal static class Images
{
    /// <summary>A valid image of a small library, compiled afresh (distinct name per caller).</summary>
    public static byte[] Library(string name, string body = "public static class Marker { }")
        => TestCompiler.Compile(name, $"namespace {name} {{ {body} }}");

    public static byte[] Truncated(byte[] image, int length) => image.AsSpan(0, length).ToArray();
}
