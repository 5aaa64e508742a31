/*
 * Declares the `content` command line and carries a parsed call to ContentBuilder. Command only
 * builds the options and the action; on invocation the action packs the option values into a
 * ContentRequest and hands it to Run. Run does the whole build in one call, prints one summary
 * line and returns exit code 0.
 */
using System.CommandLine;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>`content`: hot content built into a catalog and bundle files.</summary>
internal static class ContentVerb
{
    public static Command Command(IAnsiConsole console, TextWriter error)
    {
        var input = new Option<DirectoryInfo>("--input", "-i") { Description = "Hot-content folder: content.json (catalog id, bundles) and the scenes, templates, textures, sounds and texts", Required = true };
        var output = new Option<DirectoryInfo>("--out", "-o") { Description = "Output folder: streaming/ (shipped in the game) and patch/ (what a patch carries), each replaced whole", Required = true };
        var quiet = VerbOutput.QuietOption(json: false);
        var cmd = new Command("content", "Build hot content into a catalog and bundle files: local bundles for the game's streaming assets, and the patch's copies with the remote bundles and catalog.") { input, output, quiet };
        // The option values are read and the build runs inside the lambda, so an exception from
        // either surfaces within Guard. The ! marks rest on Required: a command line without both
        // folders is a parse error and never reaches this action.
        cmd.SetAction(r => PublishCli.Guard(error, () =>
            Run(new ContentRequest(r.GetValue(input)!.FullName, r.GetValue(output)!.FullName, r.GetValue(quiet)), console, error)));
        return cmd;
    }

    private static int Run(ContentRequest request, IAnsiConsole console, TextWriter error)
    {
        var result = ContentBuilder.Run(request.Input, request.Output);
        // An empty list makes the summary say "(none remote)"; bundles a and b make it "(remote:
        // a, b)".
        var remote = result.RemoteBundles.Count == 0 ? "none remote" : "remote: " + string.Join(", ", result.RemoteBundles);
        new VerbOutput(console, error, request.Quiet, json: false).Line($"Built {result.AssetCount} assets into {result.BundleCount} bundles ({remote}); streaming assets in {result.Streaming}, patch files in {result.Patch}");
        return 0;
    }
}

/// <summary>What `content` is asked to do: the hot-content folder and the output folder, both absolute.</summary>
internal sealed record ContentRequest(string Input, string Output, bool Quiet);
