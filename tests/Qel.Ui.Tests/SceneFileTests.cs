/*
 * Loads scenes from JSON text and checks that field values, object references and missing assets
 * arrive on the components as they should. Both tests point the resource root at a uniquely named
 * folder that is never created, so each asset lookup misses and must yield a placeholder. The root
 * is set before the scene is loaded, since assets are looked up during the load, and a LogCapture
 * opened beforehand collects the error lines.
 */
using System.Numerics;
using Qel.Engine;

namespace Qel.Ui.Tests;

[Collection(ProcessStateCollection.Name)]
public class SceneFileTests : IClassFixture<QuietConsoleFixture>
{
    private const string Scene = """
        {
          "name": "scnWidgets",
          "objects": [
            { "name": "Cam", "components": [ { "type": "Camera", "fields": { "BackgroundColor": "#203040" } } ] },
            { "name": "Dialog", "children": [
              { "name": "Frame", "components": [
                { "type": "Panel", "fields": { "Texture": { "asset": "UI/nope" }, "Border": [8, 8, 8, 8], "Width": 300, "Height": 200, "Depth": 3 } } ] },
              { "name": "Title", "position": [0, -60], "components": [
                { "type": "Label", "fields": { "Text": "\u2295 Title", "FontSize": 30, "Color": "#ff0000", "Alignment": "Center", "Overflow": "ResizeHeight" } } ] },
              { "name": "Ok", "components": [
                { "type": "Panel", "fields": { "Width": 120, "Height": 40 } },
                { "type": "Button", "fields": { "Target": { "ref": "Dialog" }, "Message": "OnBtnClose", "HoverColor": [1, 0.5, 0, 1] } },
                { "type": "ScaleTween", "fields": { "From": [0.9, 0.9, 1], "To": [1, 1, 1], "Duration": 0.3, "Style": "PingPong", "PlayOnStart": true } } ] },
              { "name": "Bar", "components": [
                { "type": "Sprite", "fields": { "Pivot": [0, 0.5], "Height": 16 } },
                { "type": "ProgressBar", "fields": { "Value": 0.37, "Fill": { "ref": "Dialog/Bar" } } } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void Scene_files_carry_widgets_and_a_missing_texture_gives_a_placeholder_and_one_log_line()
    {
        var t = new TestEngine();
        using var log = new LogCapture();
        t.Engine.Resources.Root = Path.Combine(Path.GetTempPath(), "qel-ui-empty-" + Guid.NewGuid().ToString("N"));
        t.Engine.LoadScene(SceneFile.ParseScene(Scene, "widgets.json"));

        var frame = t.Engine.Find("Dialog/Frame")!.GetComponent<Panel>()!;
        Assert.True(frame.Texture!.IsPlaceholder);
        Assert.Equal(new Vector4(8), frame.Border);
        Assert.Equal(3, frame.Depth);
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("missing texture 'UI/nope'", line, StringComparison.Ordinal);

        var title = t.Engine.Find("Dialog/Title")!.GetComponent<Label>()!;
        Assert.Equal("\u2295 Title", title.Text);
        // Colours may be hex text or number arrays. Hex without alpha equals the three-value
        // Color, and so does the array with alpha 1 on the button below.
        Assert.Equal(new Color(1, 0, 0), title.Color);
        Assert.Equal(TextAlignment.Center, title.Alignment);
        Assert.Equal(TextOverflow.ResizeHeight, title.Overflow);

        var ok = t.Engine.Find("Dialog/Ok")!;
        var button = ok.GetComponent<Button>()!;
        Assert.Same(t.Engine.Find("Dialog"), button.Target);
        Assert.Equal(new Color(1, 0.5f, 0), button.HoverColor);
        // The scene text sets no AcceptsInput on this panel, so the value comes from the
        // components and not from the file.
        Assert.True(ok.GetComponent<Panel>()!.AcceptsInput);

        // The bar's value is 0.37 and 0.37 × 400 = 148; the scene gives the sprite no Width. It is
        // read before any step, so the load alone must have sized it.
        Assert.Equal(148f, t.Engine.Find("Dialog/Bar")!.GetComponent<Sprite>()!.Width);
        t.Step(0.15);
        Assert.True(ok.GetComponent<ScaleTween>()!.IsPlaying);
        // Half of the 0.3 duration has passed, so X is halfway from 0.9 to 1: 0.9 + 0.5 × 0.1 =
        // 0.95.
        Assert.Equal(0.95f, ok.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("Sprite", "Texture", "UI/gone", "texture")]
    [InlineData("AudioSource", "Clip", "Snd/gone", "sound")]
    [InlineData("Label", "Font", "Font/gone", "font")]
    public void Every_missing_asset_kind_gives_a_placeholder_and_a_clear_log_line(string component, string field, string path, string kind)
    {
        var t = new TestEngine();
        t.Engine.Resources.Root = Path.Combine(Path.GetTempPath(), "qel-ui-empty-" + Guid.NewGuid().ToString("N"));
        using var log = new LogCapture();
        // With two dollar signs only double braces insert a value, so the JSON's single braces
        // stay literal. A and B ask for the same missing path on purpose.
        var json = $$"""
            { "name": "s", "objects": [
              { "name": "A", "components": [ { "type": "{{component}}", "fields": { "{{field}}": { "asset": "{{path}}" } } } ] },
              { "name": "B", "components": [ { "type": "{{component}}", "fields": { "{{field}}": { "asset": "{{path}}" } } } ] } ] }
            """;
        t.Engine.LoadScene(SceneFile.ParseScene(json, "s.json"));

        var comp = t.Engine.Find("A")!.Components[0];
        // Reflection lets one test body cover three component types whose asset properties have
        // different names and types.
        var value = comp.GetType().GetProperty(field)!.GetValue(comp);
        Assert.True((bool)value!.GetType().GetProperty("IsPlaceholder")!.GetValue(value)!);
        // Both objects must hold the same placeholder instance, and the single error line below
        // shows that the second request for a missing path is not logged again.
        Assert.Same(value, comp.GetType().GetProperty(field)!.GetValue(t.Engine.Find("B")!.Components[0]));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Equal($"[Resources] missing {kind} '{path}' under {t.Engine.Resources.Root}; using a placeholder", line);
    }
}
