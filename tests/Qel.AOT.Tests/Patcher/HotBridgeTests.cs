/*
 * Exercises HotBridge through its static entry points: registering a hot assembly, finding types
 * by name, loading AOT metadata images and running the step after the boot. Most tests compile a
 * small C# source in memory, load it through Collectible, register it and then check both the
 * bridge's answer and the log lines it wrote. On failure LoadAotMetadata and TryAfterAotBoot
 * return a text, and on success null. The constructor and Dispose clear the hook, but the
 * registered assembly carries over from test to test, so a test that depends on one must register
 * its own first.
 */
using System.Reflection;
using System.Runtime.Loader;
using Qel.AOT.Tests.Boot;
using Qel.Engine;
using Qel.Runtime;
using Qel.Tests;

namespace Qel.AOT.Tests.Patcher;

/// <summary>
/// The bridge keeps process-wide state (registered assembly, hooks), so these run with the boot tests, one at
/// a time. Test assemblies are compiled here and loaded into collectible contexts, which the bridge's walks
/// over loaded assemblies leave out, so each test sees only the assembly it registers.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class HotBridgeTests : IDisposable
{
    private readonly LogCapture mLog;

    public HotBridgeTests()
    {
        // The hook is static and takes precedence over Game, so one left set would change what
        // TryAfterAotBoot does in the tests here.
        HotBridge.AfterAotBoot = null;
        mLog = new LogCapture(quiet: true);
    }

    public void Dispose()
    {
        HotBridge.AfterAotBoot = null;
        mLog.Dispose();
    }

    /// <summary>
    /// Filters the captured log by the bridge's prefix while holding the lock on the list. FindAll
    /// builds a new list in logged order, so callers can assert after the lock is released and take
    /// the latest line with [^1].
    /// </summary>
    private List<(LogLevel Level, string Text)> BridgeLines()
    {
        lock (mLog.Lines)
        {
            return mLog.Lines.FindAll(l => l.Text.StartsWith("[HotBridge]", StringComparison.Ordinal));
        }
    }

    private static int sUnique;

    /// <summary>Compiles <paramref name="source"/> under a fresh name and loads it where it can be unloaded.</summary>
    private static Assembly Collectible(string source)
    {
        // The counter gives T1, T2 and so on, so two assemblies compiled within one test still
        // differ in name.
        var name = "Qel.Bridge.T" + Interlocked.Increment(ref sUnique);
        var ctx = new AssemblyLoadContext(name, isCollectible: true);
        return RuntimeAssemblies.Load(TestCompiler.Compile(name, source), ctx);
    }

    [Fact]
    public void Register_with_none_keeps_the_earlier_assembly_and_logs_nothing()
    {
        var asm = Collectible("public class Kept { }");
        HotBridge.RegisterHotAssembly(asm);
        Assert.Equal(("[HotBridge] HotAssembly=" + asm.FullName), Assert.Single(BridgeLines()).Text);

        // Null is not a way to unregister: the earlier assembly stays in place and no second line
        // is logged.
        HotBridge.RegisterHotAssembly(null);

        Assert.Same(asm, HotBridge.HotAssembly);
        Assert.Single(BridgeLines());
    }

    /// <summary>
    /// Names follow reflection's notation, with + before a nested class. A null, empty or malformed
    /// name gives null instead of an exception, and a name qualified with an unknown assembly finds
    /// nothing even though the registered assembly defines that type.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Hot.Ns.Thing", true)]
    [InlineData("Thing", false)] // declared in a namespace: only its full name finds it
    [InlineData("Hot.Ns.Outer+Nested", true)]
    [InlineData("NoSuchTypeAnywhere", false)]
    [InlineData("Hot.Ns.Thing, NoSuchAssembly", false)]
    [InlineData("[[broken", false)]
    public void FindHotType_uses_full_names_and_answers_none_for_what_nothing_defines(string? name, bool inHot)
    {
        var asm = Collectible("namespace Hot.Ns { public class Thing { } public class Outer { public class Nested { } } }");
        HotBridge.RegisterHotAssembly(asm);

        var t = HotBridge.FindHotType(name!);

        Assert.Equal(inHot, t is not null);
        if (t is not null)
        {
            Assert.Same(asm, t.Assembly);
        }
    }

    [Fact]
    public void The_registered_assembly_wins_over_the_boot_layer()
    {
        // Shows that the name resolves to the boot class first, so the change after registration
        // is due to the registration alone.
        Assert.Same(typeof(ScrLogo), HotBridge.FindHotType("ScrLogo"));
        var asm = Collectible("public class ScrLogo { }");
        HotBridge.RegisterHotAssembly(asm);

        Assert.Same(asm, HotBridge.FindHotType("ScrLogo")!.Assembly);

        // Another registration replaces it; the boot class comes back.
        HotBridge.RegisterHotAssembly(Collectible("public class Other { }"));
        Assert.Same(typeof(ScrLogo), HotBridge.FindHotType("ScrLogo"));
    }

    /// <summary>
    /// The only test of this process that loads an assembly named "HotUpdate" for good (into the default
    /// context, unregistered), so its "before" half holds whatever order the tests run in. The class it shadows
    /// is one no other test looks up by name.
    /// </summary>
    [Fact]
    public void A_loaded_HotUpdate_hides_a_boot_class_of_the_same_name_without_registration()
    {
        // Replaces whatever an earlier test registered with an assembly that defines neither name
        // looked up below, so the first answers cannot come from a leftover.
        HotBridge.RegisterHotAssembly(Collectible("public class Unrelated { }"));
        Assert.Same(typeof(GraphicsShader), HotBridge.FindHotType("GraphicsShader"));
        Assert.Null(HotBridge.FindHotType("HotOnly.Marker"));

        var hot = RuntimeAssemblies.Load(TestCompiler.Compile(
            "HotUpdate",
            "public class GraphicsShader { } namespace HotOnly { public class Marker { } }"));

        // The registered assembly is still the unrelated one, so these two hits come from the
        // loaded assembly named HotUpdate, which is consulted ahead of the boot layer.
        Assert.Same(hot, HotBridge.FindHotType("GraphicsShader")!.Assembly);
        Assert.Same(hot, HotBridge.FindHotType("HotOnly.Marker")!.Assembly);
        Assert.Null(HotBridge.FindHotType("Marker"));
        // Classes the hot assembly does not define still come from the boot layer.
        Assert.Same(typeof(GraphicsIndex), HotBridge.FindHotType("GraphicsIndex"));
    }

    /// <summary>
    /// Each row holds a label, a producer of the image, the error expected back and the code
    /// expected in the log, null where no line is written. The images are functions so that reading
    /// and compiling happen inside the test that uses them. A missing and an empty image give an
    /// error but no log line; the others give both.
    /// </summary>
    public static TheoryData<string, Func<byte[]?>, string?, string?> MetadataCases() => new()
    {
        { "none", () => null, "empty AOT meta: Qel.AOT.dll", null },
        { "empty", () => [], "empty AOT meta: Qel.AOT.dll", null },
        { "foreign bytes", () => "#!/bin/sh\necho not an image\n"u8.ToArray(), "Qel.AOT.dll: InvalidImage", "InvalidImage" },
        { "truncated", () => File.ReadAllBytes(typeof(HotBridge).Assembly.Location)[..2000], "Qel.AOT.dll: InvalidImage", "InvalidImage" },
        { "module without manifest", () => TestCompiler.CompileModule("Qel.Bridge.Module", "public class M { }"), "Qel.AOT.dll: NotAssemblyImage", "NotAssemblyImage" },
        { "assembly the process lacks", () => TestCompiler.Compile("Qel.Bridge.Absent", "public class A { }"), "Qel.AOT.dll: AotAssemblyNotFound", "AotAssemblyNotFound" },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void LoadAotMetadata_reports_refused_images_by_file_name_and_code(string why, Func<byte[]?> image, string? error, string? logged)
    {
        // Assert.True is used because it takes a message: a failing row is then named by its
        // label.
        Assert.True(HotBridge.LoadAotMetadata(image(), "Qel.AOT.dll") == error, why);

        var lines = BridgeLines();
        if (logged is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Equal((LogLevel.Info, "[HotBridge] LoadMetadata Qel.AOT.dll => " + logged), Assert.Single(lines));
        }
    }

    [Fact]
    public void A_valid_image_loads_once_and_again_counts_as_success()
    {
        // This test assembly's own image: no other test hands it in, so the first answer is the first load.
        var image = File.ReadAllBytes(typeof(HotBridgeTests).Assembly.Location);

        // Null means success. The outcome depends on process-wide state: if another test handed in
        // this image first, the first log line would read AlreadyLoaded and the check below would
        // fail.
        Assert.Null(HotBridge.LoadAotMetadata(image, "Qel.AOT.Tests.dll"));
        Assert.Null(HotBridge.LoadAotMetadata(image, "Qel.AOT.Tests.dll"));

        Assert.Equal(
            [
                (LogLevel.Info, "[HotBridge] LoadMetadata Qel.AOT.Tests.dll => Ok"),
                (LogLevel.Info, "[HotBridge] LoadMetadata Qel.AOT.Tests.dll => AlreadyLoaded"),
            ],
            BridgeLines());
    }

    [Fact]
    public void PatchedAotDllNames_lists_the_five_images_with_the_boot_assembly_first()
    {
        // Compares as a sequence, so a changed order fails as well as a changed name.
        Assert.Equal(["Qel.AOT.dll", "Qel.Ui.dll", "System.Linq.dll", "Qel.Engine.dll", "System.Private.CoreLib.dll"], HotBridge.PatchedAotDllNames);

        // Each names an assembly of this process, so its image can be matched in the boot.
        foreach (var file in HotBridge.PatchedAotDllNames)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // Matches on the simple name alone and sees only assemblies already loaded in the
            // process.
            Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        }
    }

    [Fact]
    public void A_set_hook_runs_instead_of_Game_and_no_Game_is_needed()
    {
        // This Game throws, so if it ran in spite of the hook, TryAfterAotBoot would return an
        // error text instead of null.
        HotBridge.RegisterHotAssembly(Collectible("public static class Game { public static void AfterHotLoad() => throw new System.Exception(\"must not run\"); }"));
        var calls = 0;
        HotBridge.AfterAotBoot = () => calls++;

        Assert.Null(HotBridge.TryAfterAotBoot());

        Assert.Equal(1, calls);
        // Takes the last line because registering the assembly has already logged one.
        Assert.Equal((LogLevel.Info, "[HotBridge] AfterAotBoot delegate OK"), BridgeLines()[^1]);
    }

    [Fact]
    public void A_hook_that_throws_is_reported_with_its_own_error()
    {
        HotBridge.AfterAotBoot = () => throw new InvalidOperationException("hook broke");

        var text = HotBridge.TryAfterAotBoot();

        Assert.NotNull(text);
        // Checks only the start, since the type and message are followed by a stack trace that
        // varies; the log line below must carry the whole text.
        Assert.StartsWith("System.InvalidOperationException: hook broke", text);
        Assert.Equal((LogLevel.Error, "[HotBridge] AfterHotLoad failed: " + text), BridgeLines()[^1]);
    }

    [Fact]
    public void A_public_static_AfterHotLoad_runs_once()
    {
        // AfterHotLoad returns an int here, which shows that a return value is accepted and not
        // taken for an error. Runs counts the calls.
        var asm = Collectible("public static class Game { public static int Runs; public static int AfterHotLoad() => ++Runs; }");
        HotBridge.RegisterHotAssembly(asm);

        Assert.Null(HotBridge.TryAfterAotBoot());

        Assert.Equal(1, asm.GetType("Game")!.GetField("Runs")!.GetValue(null));
        Assert.Equal((LogLevel.Info, "[HotBridge] Game.AfterHotLoad OK"), BridgeLines()[^1]);
    }

    /// <summary>
    /// Game must be in the global namespace, and AfterHotLoad must be both public and static. A
    /// Game inside a namespace counts as no Game at all, while an internal, private or instance
    /// method counts as a missing method.
    /// </summary>
    [Theory]
    [InlineData("public static class NotGame { public static void AfterHotLoad() { } }", "Game type not found in HotUpdate (Assembly.Load / hot code runtime?)")]
    [InlineData("namespace N { public static class Game { public static void AfterHotLoad() { } } }", "Game type not found in HotUpdate (Assembly.Load / hot code runtime?)")]
    [InlineData("public static class Game { }", "Game.AfterHotLoad not found")]
    [InlineData("public static class Game { internal static void AfterHotLoad() { } }", "Game.AfterHotLoad not found")]
    [InlineData("public static class Game { private static void AfterHotLoad() { } }", "Game.AfterHotLoad not found")]
    [InlineData("public class Game { public void AfterHotLoad() { } }", "Game.AfterHotLoad not found")]
    public void A_missing_Game_or_AfterHotLoad_is_reported_without_a_log_line(string source, string expected)
    {
        HotBridge.RegisterHotAssembly(Collectible(source));
        // Counted after the registration, which logs a line of its own; only lines added by the
        // call below would make the counts differ.
        var before = BridgeLines().Count;

        Assert.Equal(expected, HotBridge.TryAfterAotBoot());

        Assert.Equal(before, BridgeLines().Count);
    }

    /// <summary>
    /// Three ways to fail: the method throws, it wants an argument it is not given, or two
    /// overloads make the lookup by name ambiguous.
    /// </summary>
    [Theory]
    [InlineData("public static void AfterHotLoad() => throw new System.InvalidOperationException(\"inside the hook\");", "System.InvalidOperationException: inside the hook")]
    [InlineData("public static void AfterHotLoad(int level) { }", "System.Reflection.TargetParameterCountException: ")]
    [InlineData("public static void AfterHotLoad(int a) { } public static void AfterHotLoad(string b) { }", "System.Reflection.AmbiguousMatchException: ")]
    public void A_failing_AfterHotLoad_is_reported_with_the_error_itself(string members, string textStart)
    {
        HotBridge.RegisterHotAssembly(Collectible("public static class Game { " + members + " }"));

        var text = HotBridge.TryAfterAotBoot();

        Assert.NotNull(text);
        Assert.StartsWith(textStart, text);
        // Reflection wraps an exception thrown by the invoked method in a
        // TargetInvocationException; the report must show the inner one, so the wrapper's name may
        // not appear anywhere in the text.
        Assert.DoesNotContain("TargetInvocationException", text);
        Assert.Equal((LogLevel.Error, "[HotBridge] AfterHotLoad failed: " + text), BridgeLines()[^1]);
    }
}
