namespace Qel.Engine;

/// <summary>How the pointer cursor image is drawn.</summary>
public enum CursorMode
{
    Auto,
    ForceSoftware,
}
