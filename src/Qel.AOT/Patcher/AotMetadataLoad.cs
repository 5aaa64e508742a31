using System.Collections;
using Qel.Patching;

/// <summary>
/// Loads the supplementary metadata of every name of <see cref="HotBridge.PatchedAotDllNames"/> from the package,
/// saying each name and moving the bar as it goes; <see cref="Error"/> is why it stopped, none when every image loaded.
/// </summary>
internal sealed class AotMetadataLoad(HttpTransport http, Action<PatchEvent> report) : PatchStep
{
    public string? Error { get; private set; }

    protected override IEnumerator Run()
    {
        var list = HotBridge.PatchedAotDllNames;
        if (list is null || list.Count == 0)
        {
            yield break;
        }

        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var dllName = list[i];
            report(new PatchEvent.Status("AOT " + dllName));
            var read = new StreamingRead(ScrPatcher.AotMetaStreamingRel + dllName + ".bytes", http);
            yield return read;
            if (read.Bytes is not { Length: > 0 } bytes)
            {
                Error = "missing: " + dllName + (read.Error is { } ioErr ? " (" + ioErr + ")" : "");
                yield break;
            }

            if (HotBridge.LoadAotMetadata(bytes, dllName) is { } err)
            {
                Error = err;
                yield break;
            }

            report(new PatchEvent.Progress(0.72f + (0.06f * (i + 1) / n)));
        }
    }
}
