using Qel.Engine;
using Qel.Tests;

namespace Qel.Game.Tests;

public sealed class GameRunTests
{
    public static TheoryData<string[], string?> BadArgs => new()
    {
        { ["--timeout"], "--timeout" },
        { ["--timeout", "-3"], "--timeout" },
        { ["--timeout", "soon"], "--timeout" },
        { ["--exit-on-screen"], "--exit-on-screen" },
        { ["--persistent-data", "--fast"], "--persistent-data" },
        { ["--frobnicate"], "--frobnicate" },
        { ["--patch-url"], "--patch-url" },
    };

    [Theory]
    [MemberData(nameof(BadArgs))]
    public void Bad_arguments_are_refused_with_a_text_that_names_them(string[] args, string? mention)
    {
        var (options, error) = GameOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(mention!, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Arguments_are_read_into_options()
    {
        var (o, error) = GameOptions.Parse(["--headless", "--fast", "--exit-on-screen", "ScrPatcher", "--timeout", "2.5", "--persistent-data", "/tmp/x"]);
        Assert.Null(error);
        Assert.Equal(new GameOptions { Headless = true, Fast = true, ExitOnScreen = "ScrPatcher", TimeoutSeconds = 2.5, PersistentDataDir = "/tmp/x" }, o);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/cdn")]
    [InlineData("")]
    public void Patch_url_is_taken_as_given_even_when_empty(string url)
    {
        var (o, error) = GameOptions.Parse(["--patch-url", url, "--headless"]);
        Assert.Null(error);
        Assert.Equal(url, o!.PatchUrl);
        Assert.True(o.Headless);
    }

    [Fact]
    public void Headless_fast_run_goes_from_the_logo_to_the_patcher_and_logs_it()
    {
        var data = Directory.CreateTempSubdirectory("qel-game").FullName;
        try
        {
            Log.ToConsole = false;
            // Other tests in this process may have moved the boot state.
            BootState.Reset();
            var code = Headless.Run(new GameOptions { Headless = true, Fast = true, PersistentDataDir = data, ExitOnScreen = "ScrPatcher", TimeoutSeconds = 60 });
            Assert.Equal(0, code);

            var log = File.ReadAllText(Path.Combine(data, "qel.log"));
            string[] expected =
            [
                "[Engine] scene loaded: scnLogo",
                "[Game] screen ScrLogo attached in scene scnLogo",
                "[ScrLoader] LoadScene scnPatcher",
                "[Game] screen ScrPatcher attached in scene scnPatcher",
                "[Game] reached screen ScrPatcher",
            ];
            Assert.DoesNotContain(" E [", log, StringComparison.Ordinal); // the built-in scenes load clean
            Assert.DoesNotContain(" W [", log, StringComparison.Ordinal);
            var at = 0;
            foreach (var line in expected)
            {
                var i = log.IndexOf(line, at, StringComparison.Ordinal);
                Assert.True(i >= 0, $"missing or out of order: {line}\n{log}");
                at = i;
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
