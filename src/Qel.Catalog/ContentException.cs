namespace Qel.Catalog;

/// <summary>A failure of a catalog operation; the message names the location or file.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
