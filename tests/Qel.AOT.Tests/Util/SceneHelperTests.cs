/*
 * Tests the scene helpers of UtilAOT on small object trees built in a UtilWorld. Broadcasts are
 * observed through MessageProbe components, which add to one static list, so the order of that
 * list shows the order of the visits. Tweeners, sounds and routines are observed through the state
 * of the components themselves, and only the sound test has to run frames. The line measure and
 * the assertions are plain calls whose results are compared directly.
 */
using System.Collections;
using Qel.AOT.Tests.Boot;
using Qel.Engine;

namespace Qel.AOT.Tests.Util;

/// <summary>Broadcasts over object trees, sounds, the line measure, assertions and guarded routine starts.</summary>
[Collection(BootCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly UtilWorld mWorld = new();

    /// <summary>
    /// The list is static and shared by all probes, so it has to be empty before a test builds its
    /// tree.
    /// </summary>
    public SceneHelperTests() => MessageProbe.Received.Clear();

    public void Dispose() => mWorld.Dispose();

    /// <summary>root → a → a1 → a11, and root → b; every object listens.</summary>
    private SceneObject Tree()
    {
        SceneObject Make(string name, SceneObject? parent)
        {
            var o = new SceneObject(mWorld.Engine, name);
            o.SetParent(parent);
            o.AddComponent<MessageProbe>();
            return o;
        }

        // The order of these calls sets the order of the children, a before b, on which the
        // expected strings rely.
        var root = Make("root", null);
        var a = Make("a", root);
        var a1 = Make("a1", a);
        Make("a11", a1);
        Make("b", root);
        return root;
    }

    /// <summary>
    /// Depth counts the levels below the root: 1 adds a and b, 2 adds a1. A negative depth still
    /// reaches the root itself. A child's whole branch comes before its next sibling, so b is last.
    /// </summary>
    [Theory]
    [InlineData(-1, "root")]
    [InlineData(0, "root")]
    [InlineData(1, "root a b")]
    [InlineData(2, "root a a1 b")]
    [InlineData(3, "root a a1 a11 b")]
    public void A_message_reaches_the_tree_down_to_its_depth_in_pre_order(int depth, string reached)
    {
        UtilAOT.SendMessageRecursively(Tree(), "Ping", depth);
        Assert.Equal(reached, string.Join(' ', MessageProbe.Received));
    }

    /// <summary>
    /// This overload treats depth differently from the one without an argument: 0 already reaches
    /// a11, three levels down, and only a negative value stops at the root.
    /// </summary>
    [Theory]
    [InlineData(-1, "root:7")]
    [InlineData(0, "root:7 a:7 a1:7 a11:7 b:7")]
    [InlineData(1, "root:7 a:7 a1:7 a11:7 b:7")]
    public void A_message_with_an_argument_reaches_the_whole_tree_for_any_depth_of_zero_or_more(int depth, string reached)
    {
        UtilAOT.SendMessageRecursively(Tree(), "PingWith", 7, depth);
        Assert.Equal(reached, string.Join(' ', MessageProbe.Received));
    }

    [Fact]
    public void Broadcasts_to_an_absent_object_do_nothing_and_objects_without_a_receiver_are_no_error()
    {
        var root = Tree();
        // An object with no component that could take the message.
        new SceneObject(mWorld.Engine, "mute").SetParent(root);
        UtilAOT.SendMessageRecursively(null, "Ping", 3);
        UtilAOT.PlayTweenerRecursively(null, true, 3);
        UtilAOT.SendMessageRecursively(root, "Ping", 1);
        Assert.Equal("root a b", string.Join(' ', MessageProbe.Received));
        root.DestroyNow();
        // The reference isn't null but its object is destroyed, and that must count as absent: the
        // total stays at the three from before.
        UtilAOT.SendMessageRecursively(root, "Ping", 1);
        Assert.Equal(3, MessageProbe.Received.Count);
        Assert.Empty(mWorld.Errors);
    }

    [Fact]
    public void Tweeners_play_in_the_asked_direction_down_to_the_depth()
    {
        var root = new SceneObject(mWorld.Engine, "root");
        // Two on one object, to show that all tweeners of an object are played and not just the
        // first.
        var own = new[] { root.AddComponent<ProbeTween>(), root.AddComponent<ProbeTween>() };
        var child = new SceneObject(mWorld.Engine, "child");
        child.SetParent(root);
        var childTween = child.AddComponent<ProbeTween>();
        var grand = new SceneObject(mWorld.Engine, "grand");
        grand.SetParent(child);
        var grandTween = grand.AddComponent<ProbeTween>();

        // False plays backwards, which is direction -1; depth 1 takes in the child but not the
        // grandchild.
        UtilAOT.PlayTweenerRecursively(root, false, 1);

        Assert.All(own.Append(childTween), t => Assert.True(t.IsPlaying && t.Direction == -1));
        Assert.False(grandTween.IsPlaying);
        UtilAOT.PlayTweenerRecursively(root, true, 0);
        Assert.All(own, t => Assert.Equal(1, t.Direction));
        // Depth 0 turned only the root's tweeners round, so the child keeps the direction from the
        // first call.
        Assert.Equal(-1, childTween.Direction);
    }

    [Fact]
    public void A_one_shot_sound_plays_and_its_object_goes_after_the_clip_a_looping_one_stays_until_destroyed()
    {
        mWorld.Put("Snd/beep.wav", UtilWorld.Wav(0.5));

        // A one-shot call returns null even on success, so its object has to be found by name.
        Assert.Null(UtilAOT.PlaySound("beep", false, 0.25f));
        var once = mWorld.Engine.FindRoot("_auto_play_sound")!;
        var src = once.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.False(src.Loop);
        Assert.Equal(0.25f, src.Volume);
        // The helper adds the folder to the name, and the clip's name has no extension.
        Assert.Equal("Snd/beep", src.Clip!.Name);

        var looped = UtilAOT.PlaySound("beep", true, 1f)!;
        Assert.True(looped.GetComponent<AudioSource>()!.Loop);
        // Nine frames of 0.05 s come to 0.45 s, just short of the 0.5 s clip; the tenth frame
        // below reaches its end.
        for (var i = 0; i < 9; i++)
        {
            mWorld.Frame(0.05);
        }

        Assert.True(once.IsLive());
        mWorld.Frame(0.05);
        Assert.False(once.IsLive());
        Assert.True(looped.IsLive() && looped.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("nothere")]
    public void No_sound_plays_nothing(string? name)
    {
        // A looping sound is asked for because it would return its object, so null here means that
        // nothing was made.
        Assert.Null(UtilAOT.PlaySound(name, true, 1f));
        Assert.Null(mWorld.Engine.FindRoot("_auto_play_sound"));
    }

    /// <summary>
    /// The measure is the distance between delimiter positions, with 0 as the first start. In
    /// "ab.cd." the dots are at 2 and 5, which gives 2 and then 3. In the "Hello?" case the line
    /// break is at 6 and the last dot at 32, which gives 26. Text after the last delimiter is never
    /// counted, so the 50 digits after a leading line break give 0.
    /// </summary>
    [Theory]
    [InlineData("ab.cd.", 3)]
    [InlineData("\n" + "01234567890123456789012345678901234567890123456789", 0)]
    [InlineData("no delimiter at all", 0)]
    [InlineData("", 0)]
    [InlineData("Hello?\nA much longer second line.", 26)]
    [InlineData("Long first line here.\nx.", 20)]
    [InlineData("abc\ndef", 3)]
    public void The_longest_line_counts_from_the_previous_delimiter_and_ignores_the_tail(string text, int expected) =>
        Assert.Equal(expected, UtilAOT.GetMaxLongLineCharCnt(text));

    [Fact]
    public void Assertions_log_errors_and_say_whether_all_is_well()
    {
        // The flag states that something is wrong: false is quiet and returns true, while true
        // logs the message and returns false.
        Assert.True(UtilAOT.ASSERT(false, "quiet"));
        Assert.Empty(mWorld.Lines);
        Assert.False(UtilAOT.ASSERT(true, "loud"));
        // The form with only a message always logs, here an empty line, but it returns false only
        // if there is text.
        Assert.True(UtilAOT.ASSERT(""));
        Assert.False(UtilAOT.ASSERT("always"));
        Assert.Equal(["loud", "", "always"], mWorld.Errors);
        Assert.Equal(new System.Numerics.Vector3(1, -2, 3.5f), UtilAOT.Vec3(1, -2, 3.5f));
    }

    [Fact]
    public void A_routine_starts_only_on_an_object_active_by_its_own_flag()
    {
        var parent = new SceneObject(mWorld.Engine, "parent");
        var o = new SceneObject(mWorld.Engine, "o");
        var host = o.AddComponent<RoutineHost>();
        o.SetActive(false);
        UtilAOT.SafeCoroutine(host, host.Count());
        // Started by name, so nameof keeps the string right if the method is renamed.
        UtilAOT.SafeCoroutine(host, nameof(RoutineHost.Count));
        Assert.Equal(0, host.Runs);

        o.SetActive(true);
        UtilAOT.SafeCoroutine(host, host.Count());
        UtilAOT.SafeCoroutine(host, nameof(RoutineHost.Count));
        // One run from each of the two forms. No frame has passed, so a started routine runs to
        // its first yield within the call.
        Assert.Equal(2, host.Runs);
        Assert.DoesNotContain(mWorld.Lines, l => l.Level != LogLevel.Info);

        // The own flag is what counts: under an inactive parent the engine itself refuses the start.
        o.SetParent(parent);
        parent.SetActive(false);
        UtilAOT.SafeCoroutine(host, host.Count());
        Assert.Equal(2, host.Runs);
    }

    public sealed class RoutineHost : Component
    {
        /// <summary>
        /// Counts real starts: calling Count() only creates the iterator, and its body doesn't run
        /// until the engine takes the first step.
        /// </summary>
        public int Runs { get; private set; }

        public IEnumerator Count()
        {
            Runs++;
            yield return null;
        }
    }
}
