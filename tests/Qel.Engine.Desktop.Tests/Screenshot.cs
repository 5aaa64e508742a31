using Raylib_cs;

namespace Qel.Engine.Desktop.Tests;

/// <summary>Reading back the window's screenshots.</summary>
internal static class Screenshot
{
    /// <summary>Loads the screenshot at <paramref name="path"/>, asserts the window's 1280 × 720, runs <paramref name="check"/> on it and frees it.</summary>
    public static void Check(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour of one pixel.</summary>
    public static (int R, int G, int B) At(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }
}
