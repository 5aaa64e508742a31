using Qel.Engine;

namespace Qel.Ui;

/// <summary>
/// A progress bar: <see cref="Value"/> in [0, 1] sets the width of the <see cref="Fill"/> widget to
/// <see cref="FullWidth"/> × value pixels, rounded to the nearest whole pixel (ties to even).
/// Give the fill a left pivot so it grows to the right.
/// </summary>
public sealed class ProgressBar : Component
{
    private float mValue;

    /// <summary>The widget whose width shows the progress; by default a widget on the bar's own object.</summary>
    public Widget? Fill { get; set; }

    /// <summary>Width of the fill at value 1, in design pixels.</summary>
    public float FullWidth { get; set; } = 400;

    public float Value
    {
        get => mValue;
        set
        {
            mValue = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The fill's width for the current value.</summary>
    public float FillWidth => MathF.Round(mValue * FullWidth, MidpointRounding.ToEven);

    protected override void OnCreated()
    {
        Fill ??= Object.GetComponent<Widget>();
        Apply();
    }

    private void Apply()
    {
        if (Fill.IsLive())
        {
            Fill.Width = FillWidth;
        }
    }
}
