using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Qel.Publish;

/// <summary>Options and checks that several verbs share.</summary>
internal static class VerbOptions
{
    /// <summary>--game DIR, the game whose embedded key a verb checks with; <paramref name="use"/> says what for.</summary>
    public static Option<DirectoryInfo?> Game(string use) => new("--game")
    {
        HelpName = "DIR",
        Description = $"The game's build output folder, where the game build leaves the public key it embeds ({GameFolder.KeyFileName}): {use} (default: this checkout's game build, src/Qel.Game/bin/{ToolBuild.Configuration}/net10.0/)",
    };

    // Validators run on a value that did not parse too (it has its own error already); these look only at one that did.
    public static int? ParsedInt(OptionResult r) =>
        r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}
