/*
 * Checks that resource lookup copes with either slash, a leading one or a doubled one, yet finds
 * nothing for a path that climbs out of the root.
 */
using Qel.Tests;

namespace Qel.Engine.Tests;

/// <summary>The resource loader keeps to its root, by the same path rule as the patch cache.</summary>
public sealed class ResourcePathTests : IDisposable
{
    private readonly TempFolder mTemp = new("qel-res-");

    public ResourcePathTests()
    {
        Directory.CreateDirectory(Path.Combine(mTemp.Path, "root", "Text"));
        File.WriteAllText(Path.Combine(mTemp.Path, "root", "Text", "a.txt"), "in");
        // Lies beside the root, so a lookup that followed ".." would find a real file and fail the
        // test.
        File.WriteAllText(Path.Combine(mTemp.Path, "secret.txt"), "out");
    }

    public void Dispose() => mTemp.Dispose();

    [Theory]
    [InlineData("Text/a", true)]
    [InlineData("Text\\a", true)]
    [InlineData("/Text/a", true)]
    [InlineData("../secret", false)]
    [InlineData("Text/../../secret", false)]
    [InlineData("Text//a", true)]
    public void The_loader_finds_files_only_inside_its_root(string path, bool found)
    {
        var resources = new Resources { Root = Path.Combine(mTemp.Path, "root") };
        // The paths carry no extension; "Text/a" has to lead to a.txt.
        Assert.Equal(found, resources.FindFile(path, typeof(TextAsset)) is not null);
    }
}
