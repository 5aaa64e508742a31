using Qel.KeyPair;
using Qel.Patching;

namespace Qel.PatchKey;

/// <summary>
/// qel-patchkey --public FILE --private FILE [--generate]: checks that FILE holds a 2048-bit RSA public key (exit 0)
/// or says why not on stderr (exit 1). With --generate a missing public file is first made, with its private half,
/// as a fresh local pair. Exit 64 for bad arguments.
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => KeyStep.Run(args, Console.Out, Console.Error);
}

/// <summary>The build's key step, callable in-process by tests.</summary>
internal static class KeyStep
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? publicPath = null;
        string? privatePath = null;
        var generate = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--public" when i + 1 < args.Length:
                    publicPath = args[++i];
                    break;
                case "--private" when i + 1 < args.Length:
                    privatePath = args[++i];
                    break;
                case "--generate":
                    generate = true;
                    break;
                default:
                    error.WriteLine($"unknown or incomplete argument '{args[i]}'; usage: --public FILE --private FILE [--generate]");
                    return 64;
            }
        }

        if (publicPath is null || privatePath is null)
        {
            error.WriteLine("usage: --public FILE --private FILE [--generate]");
            return 64;
        }

        try
        {
            if (generate && !File.Exists(publicPath))
            {
                Generate(publicPath, privatePath, output);
            }

            PatchPublicKey.FromPem(File.ReadAllText(publicPath));
            return 0;
        }
        catch (FormatException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    private static void Generate(string publicPath, string privatePath, TextWriter output)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(publicPath))!;
        Directory.CreateDirectory(dir);

        // Several builds may start at once (parallel test runs, two shells): one makes the pair, the rest wait.
        using (AcquireLock(Path.Combine(dir, ".keygen.lock")))
        {
            if (File.Exists(publicPath))
            {
                return;
            }

            if (File.Exists(privatePath))
            {
                throw new InvalidOperationException($"the private key '{privatePath}' exists without its public half; restore the public key or make a new pair with the publish tool's keygen --force");
            }

            PatchKeyPair.Write(privatePath, publicPath);
            output.WriteLine($"Made a local patch-list key pair in {dir}");
        }
    }

    private static FileStream AcquireLock(string path)
    {
        var giveUp = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(50);
            }
        }
    }
}
