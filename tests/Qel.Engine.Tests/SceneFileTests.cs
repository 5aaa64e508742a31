/*
 * Tests loading scenes from JSON: what a good file builds, and how a bad or missing one is
 * reported. The first test parses text and loads the result directly; the others load by scene
 * name, which goes through the resource root and reports failure through a callback. The bad files
 * run beside a ticking survivor object, which shows that a failed load leaves the existing scene
 * and the frame loop alone.
 */
using Qel.Tests;

namespace Qel.Engine.Tests;

[Collection(ProcessStateCollection.Name)]
public sealed class SceneFileTests
{
    private readonly World mWorld = new();

    [Fact]
    public void Fields_take_plain_values_and_references_by_path()
    {
        // Root's component refers to Root/Kid and to Other, which comes later in the file, so
        // references can only be resolved once the objects exist. The type is given once with its
        // assembly and once by short name.
        const string json = """
            {
              "name": "s",
              "objects": [
                { "name": "Root", "position": [1, 2, 3], "layer": 5, "children": [ { "name": "Kid", "active": false } ],
                  "components": [ { "type": "Qel.Engine.Tests.Recorder, Qel.Engine.Tests",
                    "fields": { "Count": 7, "Title": "hi", "Speed": 1.5, "Target": { "ref": "Root/Kid" }, "Other": { "ref": "Other", "component": "Recorder" } } } ] },
                { "name": "Other", "components": [ { "type": "Recorder" } ] }
              ]
            }
            """;
        var def = SceneFile.ParseScene(json, "s.json");
        mWorld.Engine.LoadScene(def);

        var root = mWorld.Engine.FindRoot("Root")!;
        var r = root.GetComponent<Recorder>()!;
        Assert.Equal(7, r.Count);
        Assert.Equal("hi", r.Title);
        Assert.Equal(1.5f, r.Speed);
        // Kid is inactive, so lookup by path has to find inactive objects too.
        Assert.Same(mWorld.Engine.Find("Root/Kid"), r.Target);
        Assert.False(r.Target!.ActiveSelf);
        Assert.Same(mWorld.Engine.FindRoot("Other")!.GetComponent<Recorder>(), r.Other);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), root.LocalPosition);
        Assert.Equal(5, root.Layer);
        Assert.Equal("created", r.Calls[0]); // created once its fields were set
    }

    /// <summary>
    /// Each row pairs a file with the fragments its error must contain. A nested object is named by
    /// its path, as in 'A/B', and System.String is a real type that is not a component.
    /// </summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        { """{ "name": "s", "objects": [ { "name": "A", """, ["bad.json", "JSON"] },
        { """{ "name": "s", "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""", ["bad.json", "object 'A'", "NoSuchComponent"] },
        { """{ "name": "s", "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Recorder", "fields": { "Count": "many" } } ] } ] } ] }""", ["bad.json", "object 'A/B'", "field 'Count'"] },
        { """{ "name": "s", "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "Target": { "ref": "Nowhere" } } } ] } ] }""", ["bad.json", "object 'A'", "field 'Target'", "Nowhere"] },
        { """{ "name": "s", "objects": [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "NoField": 1 } } ] } ] }""", ["bad.json", "object 'A'", "field 'NoField'"] },
        { """{ "name": "s", "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", ["bad.json", "object 'A'", "System.String"] },
        { """{ "name": "s", "objects": [ { "components": [] } ] }""", ["bad.json", "name"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_scene_file_reports_file_object_and_field_and_the_frame_loop_goes_on(string json, string[] mentions)
    {
        using var dir = new TempFolder("qel-scenes");
        // A scene name is looked up as scenes/NAME.json under the resource root, so "bad" leads to
        // this file.
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "bad.json"), json);
        mWorld.Engine.Resources.Root = dir.Path;
        var survivor = new SceneObject("Survivor").AddComponent<Ticker>();
        string? error = null;
        using var log = new LogCapture(quiet: true);
        // The success callback fails the test, so a load that ignores the fault cannot pass
        // unnoticed.
        mWorld.Engine.LoadScene("bad", () => Assert.Fail("loaded"), e => error = e);
        mWorld.Frames(2);

        Assert.NotNull(error);
        Assert.StartsWith("[Scene] ", error, StringComparison.Ordinal);
        foreach (var m in mentions)
        {
            Assert.Contains(m, error, StringComparison.Ordinal);
        }

        // The callback and the log must carry the identical text.
        Assert.Contains(log.Lines, l => l.Text == error);
        // Several of the files describe a valid object A before the fault, and no half-built A may
        // stay behind.
        Assert.DoesNotContain(mWorld.Engine.Roots, r => r.Name == "A");
        Assert.Equal(2, survivor.Frames); // a failed load destroys nothing and the loop keeps running
    }

    [Fact]
    public void Unknown_scene_name_reports_an_error()
    {
        string? error = null;
        mWorld.Engine.LoadScene("nope", null, e => error = e);
        // No frame is stepped, so an unknown name has to be reported before LoadScene returns; the
        // success callback may be null.
        Assert.Equal("scene not found: nope", error);
    }
}
