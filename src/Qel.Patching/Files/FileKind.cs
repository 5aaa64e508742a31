namespace Qel.Patching;

/// <summary>What a path names on disk.</summary>
public enum FileKind
{
    /// <summary>Nothing, or nothing that can be examined (a folder on the way that cannot be searched).</summary>
    Missing,

    /// <summary>A regular file: reading it ends, and opening it never waits.</summary>
    Regular,

    Directory,

    /// <summary>A symbolic link, or on Windows any reparse point (a junction, a mount point).</summary>
    Link,

    /// <summary>A FIFO, a device or a socket: opening one for reading may wait for ever, or read for ever.</summary>
    Other,
}
