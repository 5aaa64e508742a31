/*
 * Checks that a type lookup given to one engine resolves component names in that engine's scene
 * files alone. Two engines load the same file from one temporary folder, and only the first is
 * made with a lookup, which maps Special to Recorder.
 */
using Qel.Tests;

namespace Qel.Engine.Tests;

public sealed class TypeRegistryTests
{
    [Fact]
    public void A_lookup_serves_the_scene_files_of_the_engine_made_with_it_only()
    {
        using var dir = new TempFolder("qel-types");
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "s.json"), """
            { "name": "s", "objects": [ { "name": "A", "components": [ { "type": "Special" }, { "type": "Recorder", "fields": { "Other": { "ref": "A", "component": "Special" } } } ] } ] }
            """);
        var special = new EngineHost(new ManualClock(), new EngineOptions { TypeLookup = n => n == "Special" ? typeof(Recorder) : null });
        var plain = new EngineHost(new ManualClock());
        special.Resources.Root = plain.Resources.Root = dir.Path;

        // The lookup answers null for "Recorder", yet that component loads too, so a null answer
        // leaves the name to ordinary resolution.
        special.LoadScene("s");
        var made = new List<Recorder>();
        special.FindRoot("A")!.GetComponents(made);
        Assert.Equal(2, made.Count);
        Assert.Same(made[0], made[1].Other); // a reference's component class goes through the same lookup

        // The failed load reports through the callback instead of throwing, and leaves no root A
        // behind.
        string? error = null;
        plain.LoadScene("s", null, e => error = e);
        Assert.Null(plain.FindRoot("A"));
        Assert.Contains("unknown component class 'Special'", error);
        Assert.Null(TypeRegistry.Default.Resolve("Special"));
        Assert.Equal(typeof(Recorder), TypeRegistry.Default.Resolve("Recorder"));
    }
}
