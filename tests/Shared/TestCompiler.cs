using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Qel.Tests;

/// <summary>Compiles small assemblies in memory so that tests load real images, not stand-ins.</summary>
internal static class TestCompiler
{
    // Everything the test process can bind: the framework, the product assemblies and the test assembly.
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    /// <summary>Compiles <paramref name="source"/> into a library named <paramref name="assemblyName"/>.</summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] extraReferences)
        => Emit(assemblyName, source, OutputKind.DynamicallyLinkedLibrary, extraReferences);

    /// <summary>Compiles a module without an assembly manifest.</summary>
    public static byte[] CompileModule(string moduleName, string source)
        => Emit(moduleName, source, OutputKind.NetModule, []);

    private static byte[] Emit(string name, string source, OutputKind kind, byte[][] extraReferences)
    {
        var refs = References.Value.Concat(extraReferences.Select(b => (MetadataReference)MetadataReference.CreateFromImage(b)));
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source)],
            refs,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
        {
            throw new InvalidOperationException(
                $"Test source of {name} does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return ms.ToArray();
    }
}
