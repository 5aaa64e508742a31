namespace Qel.Publish;

/// <summary>
/// What <see cref="ListVerifier.Run"/> found: valid when <see cref="Problems"/> is empty. <see cref="Warnings"/> say
/// what costs players bytes without making the patch invalid: chunk indexes missing or not matching their files.
/// </summary>
internal sealed record VerifyResult(int PatchId, int FileCount, bool FilesChecked, IReadOnlyList<string> Problems)
{
    public bool Valid => Problems.Count == 0;

    public IReadOnlyList<string> Warnings { get; init; } = [];
}
