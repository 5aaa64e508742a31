using Qel.Patching;

namespace Qel.Publish;

/// <summary>What the caller of <see cref="ListBuilder.Run"/> hears while it runs, and where it may refuse the new patch.</summary>
internal sealed class BuildCallbacks
{
    /// <summary>Given the bytes of every file to hash, once, before the first is read.</summary>
    public Action<long>? OnTotal { get; init; }

    /// <summary>Given each chunk's length as it is hashed; called from several threads at once.</summary>
    public Action<int>? OnHashed { get; init; }

    /// <summary>
    /// Sees the new entries and their chunk indexes once they are hashed and signed, and may refuse them (by throwing)
    /// before anything a player can see has changed.
    /// </summary>
    public Action<IReadOnlyList<PatchListFormat.Entry>, IReadOnlyList<ChunkIndex>>? BeforePublish { get; init; }
}
