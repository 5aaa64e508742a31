using System.Collections.Concurrent;

namespace Qel.Patching;

/// <summary>
/// Each folder's answer to <see cref="DiskPaths.LinkedFolder"/> within one walk over many paths, so thousands of
/// files in a few folders cost one look at each folder. Safe to share between threads. Keep it no longer than the
/// walk: it does not see folders change.
/// </summary>
public sealed class FolderVerdicts
{
    private readonly ConcurrentDictionary<string, string> mLinks;
    private readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> mBySpan;

    public FolderVerdicts()
    {
        mLinks = new(StringComparer.Ordinal);
        mBySpan = mLinks.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    internal bool TryGet(ReadOnlySpan<char> folder, out string? link)
    {
        if (mBySpan.TryGetValue(folder, out var value))
        {
            link = value.Length == 0 ? null : value;
            return true;
        }

        link = null;
        return false;
    }

    internal void Add(string folder, string? link) => mLinks.TryAdd(folder, link ?? "");
}
