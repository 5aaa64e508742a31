/*
 * Feeds argument arrays to the game's command line and checks the exit codes, the messages and the
 * options read. Bad arguments and help go through Program.Run with string writers for output and
 * errors, because the exit code and the choice of stream are part of what is checked. Good
 * arguments and patch URLs stop at GameOptions.Parse, which returns the options and an error as a
 * pair.
 */
namespace Qel.Game.Tests;

/// <summary>The command line alone: nothing here boots the game, so these run beside the game runs.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a part of the message they must produce. "1e400" is too
    /// large for a finite double, "1,5" is refused whatever the machine's culture, and "+3" is
    /// refused although its value is positive. "-3" is taken as the value and refused as not
    /// positive, while "--fast" after --persistent-data is named as an option, so a forgotten value
    /// does not swallow the next switch. A repeated option is an error; the last one does not win.
    /// </summary>
    public static TheoryData<string[], string> BadArgs => new()
    {
        { ["--timeout"], "--timeout" },
        { ["--timeout", "-3"], "--timeout needs a positive number of seconds, not '-3'" },
        { ["--timeout", "soon"], "not 'soon'" },
        { ["--timeout", "1e400"], "--timeout" },
        { ["--timeout", "1,5"], "--timeout" },
        { ["--frames", "0"], "--frames needs a positive whole number, not '0'" },
        { ["--frames", "+3"], "--frames" },
        { ["--frames", "2", "--frames", "3"], "--frames" },
        { ["--max-transfers", "0"], "--max-transfers needs a whole number from 1 to 64, not '0'" },
        { ["--max-transfers", "65"], "not '65'" },
        { ["--max-transfers", "eight"], "not 'eight'" },
        { ["--exit-on-screen"], "--exit-on-screen" },
        { ["--exit-on-screen", ""], "--exit-on-screen needs a value" },
        { ["--persistent-data", "--fast"], "--persistent-data needs a value, not the option '--fast'" },
        { ["--patch-url", "--headless"], "--patch-url needs a value" },
        { ["--frobnicate"], "--frobnicate" },
        { ["stray"], "stray" },
        { ["--fast"], "--fast works with --headless only" },
        { ["--headless", "--screenshot", "x.png"], "--screenshot needs the window" },
        { ["--visual-check", "--dialog-check"], "give one of them" },
        { ["--skip-logo", "--dialog-check"], "--skip-logo opens the patcher" },
        { ["@args.txt"], "@args.txt" }, // no response files: a token is what it says
        { ["--patch-url", "127.0.0.1:8080"], "--patch-url '127.0.0.1:8080' is not an absolute http://, https:// or file:// URL" },
    };

    [Theory]
    [MemberData(nameof(BadArgs))]
    public void Bad_arguments_exit_64_with_a_text_that_names_them(string[] args, string mention)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        // 64 is the customary exit code for a usage error, and the help text lists it too.
        Assert.Equal(64, Program.Run(args, o, e));
        Assert.Contains("Qel.Game: ", e.ToString(), StringComparison.Ordinal);
        Assert.Contains(mention, e.ToString(), StringComparison.Ordinal);
        // The message goes to the error writer alone, so normal output stays empty.
        Assert.Equal("", o.ToString());
    }

    /// <summary>
    /// Options are compared whole, so a row also fails when an option it does not mention leaves
    /// its default. "--timeout=7" means the same as two separate tokens. An empty value is fine for
    /// --patch-url, though --exit-on-screen refuses one.
    /// </summary>
    public static TheoryData<string[], object> GoodArgs => new()
    {
        { [], new GameOptions() },
        {
            ["--headless", "--fast", "--exit-on-screen", "ScrPatcher", "--timeout", "2.5", "--persistent-data", "/tmp/x", "--streaming-assets", "sa"],
            new GameOptions { Headless = true, Fast = true, ExitOnScreen = "ScrPatcher", TimeoutSeconds = 2.5, PersistentDataDir = "/tmp/x", StreamingAssetsDir = "sa" }
        },
        { ["--visual-check", "--frames", "90", "--screenshot", "/tmp/a.png"], new GameOptions { VisualCheck = true, Frames = 90, Screenshot = "/tmp/a.png" } },
        { ["--dialog-check"], new GameOptions { DialogCheck = true } },
        { ["--skip-logo", "--frames", "200"], new GameOptions { SkipLogo = true, Frames = 200 } },
        { ["--headless", "--patch-url", ""], new GameOptions { Headless = true, PatchUrl = "" } },
        { ["--patch-url", "http://127.0.0.1:8080/cdn"], new GameOptions { PatchUrl = "http://127.0.0.1:8080/cdn" } },
        { ["--headless", "--timeout=7"], new GameOptions { Headless = true, TimeoutSeconds = 7 } },
        { ["--max-transfers", "1"], new GameOptions { MaxTransfers = 1 } },
    };

    [Theory]
    [MemberData(nameof(GoodArgs))]
    public void Good_arguments_are_read_into_options(string[] args, object expected)
    {
        var (options, error) = GameOptions.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The scheme may be in any case, but "//" has to follow it, which rules out
    /// "http:cdn.example.com" and "file:/srv/cdn". Spaces around a URL are let through, yet a value
    /// of spaces alone is refused and does not count as empty.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/cdn", true)]
    [InlineData("https://cdn.example.com/patch/", true)]
    [InlineData("HTTP://CDN.EXAMPLE.COM", true)]
    [InlineData("file:///srv/cdn/", true)]
    [InlineData(" http://127.0.0.1:8080/ ", true)] // the patcher trims it, as it trims the URL file
    [InlineData("", true)] // no server
    [InlineData("127.0.0.1:8080", false)]
    [InlineData("localhost:8080", false)] // a scheme named "localhost" to the URL parser
    [InlineData("ftp://x", false)]
    [InlineData("not a url", false)]
    [InlineData("/srv/cdn", false)] // a file location to the runtime here, but not written as a URL
    [InlineData("http:cdn.example.com", false)]
    [InlineData("file:/srv/cdn", false)]
    [InlineData("  ", false)]
    public void Patch_url_is_an_absolute_http_https_or_file_url_or_empty(string url, bool accepted)
    {
        var (options, error) = GameOptions.Parse(["--patch-url", url]);
        if (accepted)
        {
            Assert.Null(error);
            // The value is kept as typed, surrounding spaces included.
            Assert.Equal(url, options!.PatchUrl);
        }
        else
        {
            // The message quotes the value untrimmed, so the row of two spaces shows them between
            // the quotes.
            Assert.Equal($"--patch-url '{url}' is not an absolute http://, https:// or file:// URL", error);
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_made_from_the_options_and_lists_every_one(string flag)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        // Asking for help counts as success: exit code 0, the text on normal output and nothing on
        // the error writer.
        Assert.Equal(0, Program.Run([flag], o, e));
        var help = o.ToString();
        // This list is kept by hand, so a renamed option or placeholder has to be changed here
        // too.
        foreach (var option in new[]
        {
            "--headless", "--fast", "--streaming-assets <DIR>", "--persistent-data <DIR>", "--exit-on-screen <NAME>", "--timeout <SECONDS>",
            "--screenshot <FILE>", "--visual-check", "--dialog-check", "--skip-logo", "--frames <N>", "--patch-url <URL>", "--max-transfers <N>", "--version",
        })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }

        // Ties the documented exit code to the one the bad-argument test expects.
        Assert.Contains("64 bad arguments", help, StringComparison.Ordinal);
        Assert.Equal("", e.ToString());
    }
}
