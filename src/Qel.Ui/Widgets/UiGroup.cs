using Qel.Engine;

namespace Qel.Ui;

/// <summary>Fades a whole object tree: its alpha multiplies that of every widget on the object and beneath it.</summary>
public sealed class UiGroup : Component
{
    private float mAlpha = 1f;

    public float Alpha
    {
        get => mAlpha;
        set => mAlpha = Math.Clamp(value, 0f, 1f);
    }
}
