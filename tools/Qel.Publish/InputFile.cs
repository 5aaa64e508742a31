namespace Qel.Publish;

/// <summary>A file the user named, read whole, or a one-line reason naming it: "cannot read the WHAT 'PATH': why".</summary>
internal static class InputFile
{
    public static byte[] ReadBytes(string path, string what) => Read(path, what, File.ReadAllBytes);

    public static string ReadText(string path, string what) => Read(path, what, File.ReadAllText);

    private static T Read<T>(string path, string what, Func<string, T> read)
    {
        try
        {
            return read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot read the {what} '{path}': {e.Message}", e);
        }
    }
}
