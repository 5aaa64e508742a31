/*
 * Checks how TypeLookup turns text into types and public static methods, and how it invokes the
 * methods it finds. The lookups run against this test assembly, whose fixture types provide
 * nested, overloaded, hidden and throwing members. A missing or malformed name is expected to give
 * null, while an ambiguous method name or a failing call raises an exception.
 */
using System.Reflection;

namespace Qel.Runtime.Tests;

public class TypeLookupTests
{
    /// <summary>
    /// Passed as the assembly in which names without an assembly part are searched.
    /// </summary>
    private static readonly Assembly Boot = typeof(TypeLookupTests).Assembly;

    /// <summary>
    /// Pairs a text with the type it must give, null meaning not found. An assembly part is
    /// binding: "System.String, No.Such.Assembly" gives null although the core library has that
    /// type. The last two rows are malformed and must give null too, not a parse exception.
    /// </summary>
    public static TheoryData<string?, Type?> GlobalCases() => new()
    {
        { null, null },
        { "", null },
        { "System.String", typeof(string) },
        { "Qel.Runtime.Tests.HostBase", typeof(HostBase) },
        { "Qel.Runtime.Tests.Outer+Inner", typeof(Outer.Inner) },
        { "HostBase", null },
        // Bare names are searched in the boot assembly and the core library only.
        { "System.Text.RegularExpressions.Regex", null },
        { "System.Text.RegularExpressions.Regex, System.Text.RegularExpressions", typeof(System.Text.RegularExpressions.Regex) },
        { "Qel.Runtime.Tests.HostBase, Qel.Runtime.Tests", typeof(HostBase) },
        { "System.Collections.Generic.List`1[[Qel.Runtime.Tests.HostBase, Qel.Runtime.Tests]]", typeof(List<HostBase>) },
        { "Missing.Type, No.Such.Assembly", null },
        { "System.String, No.Such.Assembly", null },
        { "Broken[", null },
        { "A, B, Version=not-a-version", null },
    };

    [Theory]
    [MemberData(nameof(GlobalCases))]
    public void Global_lookup_by_text(string? text, Type? expected)
    {
        // Same also accepts null against null, so one assertion serves found and missing rows.
        Assert.Same(expected, TypeLookup.GetType(text, Boot));
    }

    [Theory]
    [InlineData("Qel.Runtime.Tests.HostBase", true)]
    [InlineData("Qel.Runtime.Tests.Outer+Inner", true)]
    [InlineData("HostBase", false)]
    [InlineData("Qel.Runtime.Tests.Missing", false)]
    [InlineData("Qel.Runtime.Tests.HostBase, Qel.Runtime.Tests", false)]
    [InlineData("", false)]
    public void Lookup_in_an_assembly_uses_the_full_name_and_answers_null_when_missing(string name, bool found)
    {
        Assert.Equal(found, TypeLookup.FindType(Boot, name) is not null);
    }

    [Theory]
    [InlineData("Count", true)]
    [InlineData("Answer", true)]
    [InlineData("Hidden", false)]
    [InlineData("Private", false)]
    [InlineData("Missing", false)]
    public void Public_static_methods_are_found_by_name(string name, bool found)
    {
        Assert.Equal(found, TypeLookup.FindPublicStaticMethod(typeof(StaticMethods), name) is not null);
    }

    [Fact]
    public void The_overload_without_parameters_wins()
    {
        // The result tells which overload ran: Answer() returns "none", Answer(int) would return
        // digits.
        var method = TypeLookup.FindPublicStaticMethod(typeof(StaticMethods), "Answer")!;
        Assert.Equal("none", TypeLookup.InvokeStatic(method));
    }

    [Fact]
    public void Instance_methods_and_overloads_that_all_take_parameters_are_not_a_static_entry()
    {
        Assert.Null(TypeLookup.FindPublicStaticMethod(typeof(WithInstance), "Instance"));
        // Twice has an int and a string overload and none without parameters, so nothing decides
        // between them.
        Assert.Throws<AmbiguousMatchException>(() => TypeLookup.FindPublicStaticMethod(typeof(StaticMethods), "Twice"));
    }

    [Fact]
    public void Invoke_runs_the_method_and_wraps_its_error()
    {
        // Calls is static and keeps its value between tests, so only the difference is checked.
        var before = StaticMethods.Calls;
        TypeLookup.InvokeStatic(TypeLookup.FindPublicStaticMethod(typeof(StaticMethods), "Count")!);
        Assert.Equal(before + 1, StaticMethods.Calls);

        var e = Assert.Throws<TargetInvocationException>(
            () => TypeLookup.InvokeStatic(TypeLookup.FindPublicStaticMethod(typeof(StaticMethods), "Throws")!));
        Assert.Equal("inside", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
    }

    [Fact]
    public void Invoking_a_method_that_takes_parameters_fails()
    {
        // Picks the int overload by plain reflection, since FindPublicStaticMethod would prefer
        // the one without parameters.
        var method = typeof(StaticMethods).GetMethod("Answer", [typeof(int)])!;
        Assert.Throws<TargetParameterCountException>(() => TypeLookup.InvokeStatic(method));
    }
}
