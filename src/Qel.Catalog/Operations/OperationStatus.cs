namespace Qel.Catalog;

/// <summary>Where an operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Still running, or the handle is no longer valid.</summary>
    None,

    Succeeded,

    Failed,
}
