using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Qel.Publish;

// The objects `--json` prints (docs/publish-json.md): property names are camelCase and stable, sizes are bytes,
// digests lower-case hex, paths absolute (folders) or as listed (files). Every property is always written, null
// where it has no value, so a reader can rely on the shape.

/// <summary>A public key: its fingerprint and the PEM file it was read from.</summary>
internal sealed record KeyJson(string Fingerprint, string File);

/// <summary>The key a list was signed with, and whether the game takes it (null: no game found to compare with).</summary>
internal sealed record SigningKeyJson(string Fingerprint, string File, bool? MatchesGame, KeyJson? Game);

/// <summary>A listed file and what the build does with it in the output folder: "new", "changed" or "unchanged".</summary>
internal sealed record BuildFileJson(string Path, long Size, string Sha256, string Change);

/// <summary>
/// A file a player of the previous patch downloads: "new" to the list, or "changed"; what it costs with chunk reuse
/// (null: the previous version was not at hand to tell).
/// </summary>
internal sealed record DownloadJson(string Path, long Size, string Change, long? BytesWithReuse);

/// <summary>What a player who has the previous patch downloads for the new one, without chunk reuse and with it.</summary>
internal sealed record PreviousJson(string Folder, int? PatchId, bool FirstRelease, int DownloadFiles, long DownloadBytes, long DownloadBytesWithReuse, int Unchanged,
    IReadOnlyList<DownloadJson> Downloads, IReadOnlyList<string> Dropped);

internal sealed record BuildJson(int PatchId, string Output, bool DryRun, int FileCount, long TotalBytes, int NewFiles, int ChangedFiles,
    int UnchangedFiles, SigningKeyJson Key, IReadOnlyList<BuildFileJson> Files, IReadOnlyList<string> Removed, PreviousJson? Previous, IReadOnlyList<string> BootProblems);

internal sealed record VerifyJson(bool Valid, string? Source, int PatchId, int FileCount, bool FilesChecked, KeyJson? Key, IReadOnlyList<string> Problems, IReadOnlyList<string> Warnings);

internal sealed record ShowFileJson(string Path, long Size, string Sha256);

internal sealed record ShowJson(int PatchId, string Source, KeyJson Key, int FileCount, long TotalBytes, IReadOnlyList<ShowFileJson> Files);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(BuildJson))]
[JsonSerializable(typeof(VerifyJson))]
[JsonSerializable(typeof(ShowJson))]
internal sealed partial class PublishJson : JsonSerializerContext
{
    /// <summary>
    /// As <see cref="JsonSerializerContext"/>'s default, with paths left readable ("名前.txt" rather than "\u540D..."):
    /// the text goes to a terminal or a JSON reader, never into a web page.
    /// </summary>
    public static PublishJson Readable { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
