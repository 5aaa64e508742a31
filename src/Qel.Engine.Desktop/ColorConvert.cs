namespace Qel.Engine.Desktop;

/// <summary>Turns the toolkit's float colours into the window library's byte colours.</summary>
internal static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
