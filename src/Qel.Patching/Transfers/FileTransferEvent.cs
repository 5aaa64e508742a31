namespace Qel.Patching;

/// <summary>
/// One event of a batch: the job's index in the batch's list, and for a failure why, with the server's error
/// status when that was the failure (0 otherwise). A file completed from an earlier version carries how much of it
/// was reused (<see cref="Reuse"/>); one that tried to be and was fetched whole instead carries why.
/// </summary>
public readonly record struct FileTransferEvent(FileTransferEventKind Kind, int Index, FileFailureKind Failure = FileFailureKind.Transfer, string? Cause = null, int Status = 0, ChunkReuse? Reuse = null);
