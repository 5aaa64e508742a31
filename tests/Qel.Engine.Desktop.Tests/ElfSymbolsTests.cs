/*
 * Checks ElfSymbols.Functions on the real libraylib.so from the test output, then on bytes that
 * are no complete library, where it must return null or an empty result instead of throwing.
 */
namespace Qel.Engine.Desktop.Tests;

/// <summary>The window library's own functions found in its symbol table, and files that have none.</summary>
public sealed class ElfSymbolsTests
{
    /// <summary>
    /// InitWindow is raylib's own API; the other two belong to GLFW, its window layer.
    /// </summary>
    private static readonly string[] Names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];

    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_names_its_window_layer_s_functions_beside_its_exports()
    {
        var found = ElfSymbols.Functions(File.ReadAllBytes(Library), Names);
        Assert.NotNull(found);
        Assert.Equal(Names.Order(), found.Keys.Order());
        // Three different offsets show that no two names were resolved to the same function.
        Assert.Equal(3, found.Values.Distinct().Count());
        Assert.All(found.Values, offset => Assert.NotEqual(0UL, offset));
    }

    [Theory]
    [InlineData("a picture")]
    [InlineData("the library cut short")]
    [InlineData("nothing")]
    public void A_file_that_is_not_a_whole_library_gives_nothing(string what)
    {
        // The first 4096 bytes keep the ELF header but lose what lies further on, so offsets read
        // from the header can point past the end.
        var bytes = what switch
        {
            "a picture" => File.ReadAllBytes(Path.Combine(GameRun.RepoRoot, "content", "builtin", "UI", "Logo.png")),
            "the library cut short" => File.ReadAllBytes(Library)[..4096],
            _ => [],
        };
        var found = ElfSymbols.Functions(bytes, Names);
        Assert.True(found is null or { Count: 0 }, $"{what}: {found?.Count} found");
    }
}
