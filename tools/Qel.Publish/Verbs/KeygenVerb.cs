using System.CommandLine;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>`keygen`: a fresh key pair for signing patch lists.</summary>
internal static class KeygenVerb
{
    public static Command Command(IAnsiConsole console, TextWriter error)
    {
        var dir = new Option<DirectoryInfo>("--out", "-o")
        {
            Description = "Folder for patch-private.pem and patch-public.pem (default: the key folder the game build uses)",
            DefaultValueFactory = _ => new DirectoryInfo(KeyFiles.DefaultKeyDir),
        };
        var force = new Option<bool>("--force") { Description = "Replace an existing pair (lists signed with it stop verifying)" };
        var quiet = VerbOutput.QuietOption(json: false);
        var cmd = new Command("keygen", "Make a 2048-bit RSA key pair for signing patch lists; the private file is readable by its owner only. Prints the public key's fingerprint and how a game build embeds it.") { dir, force, quiet };
        cmd.SetAction(r => PublishCli.Guard(error, () =>
            Run(new KeygenRequest(r.GetValue(dir)!.FullName, r.GetValue(force), r.GetValue(quiet)), console, error)));
        return cmd;
    }

    private static int Run(KeygenRequest request, IAnsiConsole console, TextWriter error)
    {
        var o = new VerbOutput(console, error, request.Quiet, json: false);
        var (privatePath, publicPath) = KeyFiles.Generate(request.Folder, request.Force);
        o.Line($"Private key: {privatePath} (keep it off the repository)");
        o.Line($"Public key:  {publicPath}");
        o.Line($"Fingerprint: {KeyFiles.Fingerprint(KeyFiles.LoadPublic(publicPath))}");

        // Only the file QelPatchPublicKey names is embedded: by default the one in the checkout's key folder.
        o.Line(Path.GetFullPath(publicPath) == Path.GetFullPath(KeyFiles.DefaultPublicKey)
            ? $"A game build embeds this key unless QelPatchPublicKey names another file; rebuild the game to take it in: {GameFolder.BuildCommand()}"
            : $"A game build embeds it only when told to: {GameFolder.BuildCommand("-p:QelPatchPublicKey=" + DemoRunner.Quote(publicPath))}");
        return 0;
    }
}

/// <summary>What `keygen` is asked to do: the folder of the pair (absolute), and whether an existing pair is replaced.</summary>
internal sealed record KeygenRequest(string Folder, bool Force, bool Quiet);
