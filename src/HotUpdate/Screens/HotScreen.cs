using System.Numerics;
using Qel.Engine;
using Qel.Ui;

/// <summary>
/// Base of the hot assembly's screens: a title, a few lines on what the screen is, and buttons that move to
/// other screens. The scene brings the look ("Ui/Title", "Ui/About" labels and the "Ui/Buttons" row); what
/// a scene lacks is made here with plain defaults, so every screen runs in any scene.
/// </summary>
public abstract class HotScreen : ScrBase
{
    /// <summary>Seconds between the screen's start and its opening.</summary>
    public const float OpenDelay = 0.05f;

    private const float ButtonWidth = 300;
    private const float ButtonHeight = 44;
    private const float RowPitch = 56;
    private const int RowsPerColumn = 5;
    private const string ButtonTexture = "UI/Button";
    private const string ButtonTemplate = "UI/BtnDefault";
    private static readonly Color ButtonColor = new(0.27f, 0.38f, 0.5f);
    private static readonly Color ButtonHover = new(0.37f, 0.5f, 0.65f);

    private readonly List<ScreenButton> mButtons = [];

    /// <summary>The screen's heading.</summary>
    public abstract string Title { get; }

    /// <summary>What the screen is, in a line or two.</summary>
    public abstract string About { get; }

    /// <summary>The colour of the heading, which tells the kinds of screen apart.</summary>
    public virtual Color Accent => new(0.95f, 0.9f, 0.78f);

    /// <summary>The buttons, in the order shown.</summary>
    public IReadOnlyList<ScreenButton> Buttons => mButtons;

    /// <summary>The ways out of this screen.</summary>
    protected abstract IReadOnlyList<ScreenLink> Links { get; }

    /// <summary>The button with caption <paramref name="label"/>, or none.</summary>
    public ScreenButton? FindButton(string label) => mButtons.Find(b => b.Label == label);

    protected override void onBeginInit()
    {
        var title = ShowLabel("Ui/Title", 44, 60);
        title.Text = Title;
        title.Color = Accent;
        ShowLabel("Ui/About", 20, 100).Text = About;
        AddButtons(Place("Ui/Buttons"));
        Log.Info($"[{GetType().Name}] {Title} in {scnName}: " + string.Join(", ", mButtons.Select(b => b.Label)));
        openScene(OpenDelay);
    }

    // One column of up to five buttons, two side by side beyond that.
    private void AddButtons(SceneObject row)
    {
        var columns = Links.Count > RowsPerColumn ? 2 : 1;
        var perColumn = (Links.Count + columns - 1) / columns;
        for (var i = 0; i < Links.Count; i++)
        {
            var (column, line) = (i / perColumn, i % perColumn);
            var x = columns == 1 ? 0 : (column - 0.5f) * (ButtonWidth + 40);
            var button = MakeButton(row);
            var obj = button.Object;
            obj.Name = "Btn" + i;
            obj.LocalPosition = new Vector3(x, line * RowPitch, 0);
            var face = obj.GetComponent<Panel>()!;
            face.SetSize(ButtonWidth, ButtonHeight);
            face.Color = ButtonColor;
            face.Depth = 3;
            button.HoverColor = ButtonHover;
            var screenButton = obj.AddComponent<ScreenButton>();
            screenButton.Bind(this, Links[i]);
            button.Clicked += _ => screenButton.Click();
            mButtons.Add(screenButton);

            var text = obj.GetComponentInTree<Label>()!;
            text.SetSize(ButtonWidth - 16, ButtonHeight);
            text.FontSize = 22;
            text.Color = Color.White;
            text.Alignment = TextAlignment.Center;
            text.Overflow = TextOverflow.ShrinkContent;
            text.Depth = 4;
            text.Text = Links[i].Label;
        }
    }

    // The built-in button template (a built-in resource only, never hot content); without it, a plain one made here.
    private Button MakeButton(SceneObject row)
    {
        if (UtilAOT.InstantObj<Button>(ButtonTemplate, row) is { } made
            && made.Object.GetComponent<Panel>() is not null && made.Object.GetComponentInTree<Label>() is not null)
        {
            return made;
        }

        var obj = new SceneObject(Engine, "Btn");
        obj.SetParent(row);
        var face = obj.AddComponent<Panel>();
        face.Texture = UtilAOT.LoadTexture(ButtonTexture);
        face.BorderAll = 10;
        var caption = new SceneObject(Engine, "Caption");
        caption.SetParent(obj);
        caption.AddComponent<Label>();
        return obj.AddComponent<Button>();
    }

    private Label ShowLabel(string path, int fontSize, float height)
    {
        var obj = Place(path);
        if (obj.GetComponent<Label>() is { } label)
        {
            return label;
        }

        label = obj.AddComponent<Label>();
        label.SetSize(700, height);
        label.FontSize = fontSize;
        label.Alignment = TextAlignment.Center;
        label.Depth = 2;
        return label;
    }

    // The object at "Root/Child" from the scene, or a new one where the scene has none.
    private SceneObject Place(string path)
    {
        if (Engine.Find(path) is { } found)
        {
            return found;
        }

        var slash = path.LastIndexOf('/');
        var obj = new SceneObject(Engine, path[(slash + 1)..]);
        if (slash > 0)
        {
            obj.SetParent(Place(path[..slash]));
        }

        return obj;
    }
}
