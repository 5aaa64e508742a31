using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// What a verb's work tells its bar (<see cref="VerbOutput.WithProgressAsync"/>), in bytes: the total, then the bytes
/// done so far or each chunk as it is done. Without a bar it hears nothing.
/// </summary>
internal sealed class ByteBar(ProgressTask? task)
{
    public void Total(long bytes) => task?.MaxValue = Math.Max(1, bytes);

    public void Done(long bytes) => task?.Value = bytes;

    // The hashing runs in parallel, so this comes from several threads at once; Spectre's task locks its updates.
    public void Add(int bytes) => task?.Increment(bytes);
}
