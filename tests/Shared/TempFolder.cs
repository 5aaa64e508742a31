namespace Qel.Tests;

/// <summary>A fresh folder of its own under the system's temporary folder, removed with all it holds on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "qel-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path below the folder.</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Delete();
        }
        catch (UnauthorizedAccessException)
        {
            // A test that failed before it gave a read-only folder its write bit back.
            if (OperatingSystem.IsWindows())
            {
                throw;
            }

            foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
            {
                File.SetUnixFileMode(dir, File.GetUnixFileMode(dir) | UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            Delete();
        }
    }

    private void Delete()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Still in use (a child process not quite gone, a mount not let go): the system's clean-up of its
            // temporary folder takes it later, and the test's outcome stands.
        }
    }
}
