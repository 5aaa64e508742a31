namespace Qel.Patching;

/// <summary>What happened to a file of a batch, in the order the main thread must apply it.</summary>
public enum FileTransferEventKind
{
    /// <summary>The file's transfer began (in list order).</summary>
    Started,

    /// <summary>The file is verified and in place (in list order, so every earlier file is in place too).</summary>
    Completed,

    /// <summary>The batch ended on this file's failure; nothing follows.</summary>
    Failed,
}
