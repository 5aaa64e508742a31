using System.Numerics;
using Qel.Engine;

/// <summary>
/// Base of the hot assembly's screens: a title, a few lines on what the screen is, and buttons that move to
/// other screens. The scene may bring "Ui/Title", "Ui/About" and "Ui/Buttons" with their look; what is
/// missing is made here, so every screen runs in any scene.
/// </summary>
public abstract class HotScreen : ScrBase
{
    /// <summary>Seconds between the screen's start and its opening.</summary>
    public const float OpenDelay = 0.05f;

    private const float ButtonSpacing = 48;
    private readonly List<ScreenButton> mButtons = [];

    /// <summary>The screen's heading.</summary>
    public abstract string Title { get; }

    /// <summary>What the screen is, in a line or two.</summary>
    public abstract string About { get; }

    /// <summary>The buttons, in the order shown.</summary>
    public IReadOnlyList<ScreenButton> Buttons => mButtons;

    /// <summary>The ways out of this screen.</summary>
    protected abstract IReadOnlyList<ScreenLink> Links { get; }

    /// <summary>The button with caption <paramref name="label"/>, or none.</summary>
    public ScreenButton? FindButton(string label) => mButtons.Find(b => b.Label == label);

    protected override void onBeginInit()
    {
        ShowText("Ui/Title", 40).Text = Title;
        ShowText("Ui/About", 20).Text = About;
        var row = Place("Ui/Buttons");
        for (var i = 0; i < Links.Count; i++)
        {
            var link = Links[i];
            var obj = new SceneObject(Engine, "Btn" + i) { LocalPosition = new Vector3(0, -i * ButtonSpacing, 0) };
            obj.SetParent(row);
            obj.AddComponent<ScreenText>().Text = link.Label;
            var button = obj.AddComponent<ScreenButton>();
            button.Bind(this, link);
            mButtons.Add(button);
        }

        Log.Info($"[{GetType().Name}] {Title} in {scnName}: " + string.Join(", ", mButtons.Select(b => b.Label)));
        openScene(OpenDelay);
    }

    private ScreenText ShowText(string path, float size)
    {
        var obj = Place(path);
        if (obj.GetComponent<ScreenText>() is { } text)
        {
            return text;
        }

        text = obj.AddComponent<ScreenText>();
        text.Size = size;
        return text;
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
