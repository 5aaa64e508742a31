namespace Qel.Ui;

/// <summary>
/// Holds the UI pointer over the centre of <see cref="Target"/> while enabled, whatever the mouse does. Check
/// scenes use it so a hovered control shows without a person at the mouse.
/// </summary>
public sealed class PointerPin : Qel.Engine.Component
{
    public Widget? Target { get; set; }

    protected override void OnFrame()
    {
        var ui = UiSystem.For(Engine);
        ui.PinPointer(Target is not null && ui.TryGetScreenRect(Target, out var r) ? r.Center : null);
    }

    protected override void OnDestroying() => UiSystem.For(Engine).PinPointer(null);
}
