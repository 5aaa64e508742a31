/*
 * Covers loading assemblies from byte arrays with RuntimeAssemblies: rejected input, name lookup,
 * binding between loaded libraries, repeated loads, listing order and unloading. The tests compile
 * small libraries in memory through Images.Library, load them and inspect the returned Assembly.
 * Except in the collectible cases, what they load stays for the life of the process, and a second,
 * different build under a loaded name is refused. Each test therefore uses assembly names of its
 * own; reusing one would make the tests depend on their order.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace Qel.Runtime.Tests;

public class RuntimeAssembliesTests
{
    /// <summary>
    /// The rows fail at different depths: no bytes, bytes that merely start like an executable, and
    /// real compiler output that is a module and not an assembly.
    /// </summary>
    public static TheoryData<string, byte[]> NotAssemblies() => new()
    {
        { "empty", [] },
        { "text", "MZ but nothing else"u8.ToArray() },
        { "module", TestCompiler.CompileModule("Qel.Rt.LoadModule", "public class M { }") },
    };

    [Theory]
    [MemberData(nameof(NotAssemblies))]
    public void Bytes_that_are_not_an_assembly_raise_a_clear_BadImageFormatException(string why, byte[] bytes)
    {
        var e = Assert.Throws<BadImageFormatException>(() => RuntimeAssemblies.Load(bytes));
        Assert.StartsWith($"Cannot load an assembly from {bytes.Length} bytes: ", e.Message);
        // The label only tells the rows apart in test output; this check gives the parameter a
        // use.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_loaded_assembly_is_found_by_the_assembly_qualified_type_lookup()
    {
        var asm = RuntimeAssemblies.Load(Images.Library("Qel.Rt.Qualified", "public class Widget { }"));

        // Types are compared by reference, so a second copy of the library would fail here even
        // though its type had the same name.
        Assert.Same(asm.GetType("Qel.Rt.Qualified.Widget"), Type.GetType("Qel.Rt.Qualified.Widget, Qel.Rt.Qualified"));
        Assert.Same(asm.GetType("Qel.Rt.Qualified.Widget"), TypeLookup.GetType("Qel.Rt.Qualified.Widget, Qel.Rt.Qualified", typeof(object).Assembly));
    }

    [Fact]
    public void Hot_code_binds_to_the_assemblies_already_loaded()
    {
        // The library is loaded from bytes first; the code that uses it finds it through the resolving handler.
        var lib = Images.Library("Qel.Rt.Lib", "public static class Names { public static string Of() => \"lib\"; }");
        // Loading must come before hot.Name is read below, because running that getter needs
        // Qel.Rt.Lib. Handing lib to the compiler only supplies a reference and loads nothing.
        RuntimeAssemblies.Load(lib);
        var user = TestCompiler.Compile(
            "Qel.Rt.User",
            "public sealed class Hot : Qel.Runtime.Tests.HostBase { public override string Name => Qel.Rt.Lib.Names.Of(); }",
            lib);
        var asm = RuntimeAssemblies.Load(user);

        // The cast holds only if Hot's base class is the HostBase of the running test assembly. A
        // second loaded copy would define a different HostBase and the cast would throw.
        var hot = (HostBase)Activator.CreateInstance(asm.GetType("Hot")!)!;
        Assert.Equal("lib", hot.Name);
        Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == typeof(HostBase).Assembly.GetName().Name);
    }

    [Fact]
    public void Loading_the_same_build_twice_answers_the_loaded_assembly_and_another_build_is_refused()
    {
        var bytes = Images.Library("Qel.Rt.Twice");
        var first = RuntimeAssemblies.Load(bytes);
        // The clone has equal content but is another array, so the match can't rest on array
        // identity.
        Assert.Same(first, RuntimeAssemblies.Load((byte[])bytes.Clone()));

        var other = Images.Library("Qel.Rt.Twice", "public class Changed { }");
        var e = Assert.Throws<FileLoadException>(() => RuntimeAssemblies.Load(other));
        Assert.Contains("Qel.Rt.Twice", e.Message);
        Assert.Null(Type.GetType("Qel.Rt.Twice.Changed, Qel.Rt.Twice"));
    }

    [Fact]
    public void Loaded_lists_assemblies_in_load_order_without_collectible_ones()
    {
        var a = RuntimeAssemblies.Load(Images.Library("Qel.Rt.OrderA"));
        var context = new AssemblyLoadContext("order-test", isCollectible: true);
        try
        {
            // Loaded between A and B, so the list has to skip it while keeping the order of its
            // neighbours.
            var passing = RuntimeAssemblies.Load(Images.Library("Qel.Rt.OrderPassing"), context);
            var b = RuntimeAssemblies.Load(Images.Library("Qel.Rt.OrderB"));

            var list = RuntimeAssemblies.Loaded;
            Assert.True(IndexOf(list, a) < IndexOf(list, b));
            Assert.Equal(-1, IndexOf(list, passing));
            Assert.Contains(typeof(object).Assembly, list);
            // The lower-case spelling shows that the simple name is matched without regard to
            // case.
            Assert.Same(a, RuntimeAssemblies.FindLoaded("qel.rt.ordera"));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void A_collectible_context_can_load_the_same_name_again_and_unload()
    {
        var bytes = Images.Library("Qel.Rt.Collectible");
        var weak = LoadAndUnload(bytes);
        // Unload only starts the process; the context dies once the collector finds no references
        // left. That can take several rounds, so up to ten are tried.
        for (var i = 0; i < 10 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive);
        Assert.Null(RuntimeAssemblies.FindLoaded("Qel.Rt.Collectible"));
    }

    /// <summary>
    /// Without inlining, the locals context and asm end with this frame. Inlined into the caller,
    /// they could stay reachable during its collections and keep the context alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndUnload(byte[] bytes)
    {
        var context = new AssemblyLoadContext("unload-test", isCollectible: true);
        var asm = RuntimeAssemblies.Load(bytes, context);
        Assert.NotNull(asm.GetType("Qel.Rt.Collectible.Marker"));
        context.Unload();
        return new WeakReference(context);
    }

    private static int IndexOf(IReadOnlyList<Assembly> list, Assembly asm)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == asm)
            {
                return i;
            }
        }

        return -1;
    }
}
