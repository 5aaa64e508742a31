using Qel.Patching;

namespace Qel.Publish;

/// <summary>
/// The temporary files and folders one build adds to a live output folder, so that a build that fails takes
/// away exactly what it added and nothing the folder served before.
/// </summary>
internal sealed class LivePublish(string output, bool dryRun = false, Action<string>? beforeRename = null)
{
    private readonly Lock mGate = new();
    private readonly HashSet<string> mTemps = new(StringComparer.Ordinal);
    private readonly List<string> mMadeFolders = [];
    private readonly List<string> mPlacedNew = [];
    private bool mDone;

    /// <summary>Checks only: no folder is made and nothing is written.</summary>
    public bool DryRun => dryRun;

    public string Target(string relPath) => PatchNames.DiskPath(output, relPath);

    /// <summary>Makes the folders the new files need, one level at a time, before any file is copied.</summary>
    public void MakeFolders(IEnumerable<string> relPaths)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Make(output, null);
        foreach (var rel in relPaths)
        {
            foreach (var name in (string[])[rel, IndexFiles.PathOf(rel)])
            {
                if (Directory.Exists(Target(name)))
                {
                    throw new PublishException($"the output folder '{output}' holds a folder where the file {PatchNames.Show(name)} goes; move that folder away");
                }
            }

            var segments = rel.Split('/');
            for (var k = 1; k < segments.Length; k++)
            {
                var relDir = string.Join('/', segments[..k]);
                if (seen.Add(relDir))
                {
                    Make(Target(relDir), relDir);
                }
            }
        }
    }

    private void Make(string dir, string? relDir)
    {
        if (Directory.Exists(dir))
        {
            return;
        }

        if (File.Exists(dir))
        {
            throw relDir is null
                ? new PublishException($"the output '{output}' is a file, not a folder")
                : new PublishException($"the output folder '{output}' holds a file, {PatchNames.Show(relDir)}, where the new patch needs a folder; move that file away");
        }

        if (relDir is null && Path.GetDirectoryName(dir) is { } parent)
        {
            Make(parent, null);
        }

        if (dryRun)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Describe(e, relDir ?? ".", "cannot make the folder for", null);
        }

        mMadeFolders.Add(dir);
    }

    public string NewTemp(string target)
    {
        var temp = AtomicFile.TempPathFor(target);
        lock (mGate)
        {
            mTemps.Add(temp);
        }

        return temp;
    }

    /// <summary>True when the output already holds exactly <paramref name="data"/> under <paramref name="relPath"/>.</summary>
    public bool HoldsBytes(string relPath, byte[] data)
    {
        try
        {
            var info = new FileInfo(Target(relPath));
            return info.Exists && info.Length == data.Length && File.ReadAllBytes(info.FullName).AsSpan().SequenceEqual(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An index that cannot be read is written again.
            return false;
        }
    }

    public string WriteTemp(string relPath, byte[] data)
    {
        var temp = NewTemp(Target(relPath));
        try
        {
            using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Describe(e, relPath, "cannot write", temp);
        }

        return temp;
    }

    /// <summary>Renames a finished temporary file over its target.</summary>
    public void PutInPlace(string temp, string relPath, bool isNew)
    {
        var target = Target(relPath);
        beforeRename?.Invoke(relPath);
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Describe(e, relPath, "cannot put in place", temp);
        }

        lock (mGate)
        {
            mTemps.Remove(temp);
            if (isNew)
            {
                mPlacedNew.Add(target);
            }
        }
    }

    public void Succeeded() => mDone = true;

    public void CleanUp()
    {
        foreach (var temp in mTemps)
        {
            AtomicFile.TryDelete(temp);
        }

        if (mDone)
        {
            return;
        }

        // No list names these yet, so taking them away changes nothing a player sees.
        foreach (var path in mPlacedNew)
        {
            AtomicFile.TryDelete(path);
        }

        for (var i = mMadeFolders.Count - 1; i >= 0; i--)
        {
            try
            {
                Directory.Delete(mMadeFolders[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>A one-line reason naming the file and the user's folder, never a temporary name.</summary>
    public PublishException Describe(Exception e, string relPath, string what, string? temp)
    {
        var cause = FileFailure.Cause(e, temp, Target(relPath));
        if (e is PathTooLongException || e.HResult == 36 || e.Message.Contains("File name too long", StringComparison.Ordinal))
        {
            // ENAMETOOLONG on Unix surfaces as a plain IOException.
            return new PublishException($"path too long for this file system: {PatchNames.Show(relPath)} ({cause})", e);
        }

        // Permissions or a read-only file system: the folder is the problem, not the file.
        if (FileFailure.IsRefusal(e))
        {
            return new PublishException($"cannot write to '{output}': {cause}", e);
        }

        return new PublishException($"{what} {PatchNames.Show(relPath)} in the output folder '{output}': {cause}", e);
    }
}
