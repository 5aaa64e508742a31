using Qel.Engine;

namespace Qel.Ui;

/// <summary>A texture stretched over the widget's rectangle and tinted by its colour; without a texture, a plain rectangle.</summary>
public sealed class Sprite : Widget
{
    public Texture? Texture { get; set; }

    public override DrawKind Kind => Texture is null ? DrawKind.Rect : DrawKind.Sprite;

    /// <summary>Sets the size to the texture's own size.</summary>
    public void MakePixelPerfect()
    {
        if (Texture is not null)
        {
            SetSize(Texture.Width, Texture.Height);
        }
    }
}
