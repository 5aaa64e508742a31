namespace Qel.Publish;

/// <summary>What a build does to a listed file in the output folder.</summary>
internal enum FileChange
{
    /// <summary>Copied in; the folder had no file of that name.</summary>
    New,

    /// <summary>Copied over the file of that name the folder had.</summary>
    Changed,

    /// <summary>Left alone: the folder already serves this very file.</summary>
    Unchanged,
}
