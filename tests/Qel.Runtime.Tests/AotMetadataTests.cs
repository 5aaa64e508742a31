/*
 * Pins the result code that AotMetadata.LoadSupplementaryMetadata gives for damaged, foreign,
 * mismatched and genuine images, and which of them end up recorded. The records are static and
 * outlive a single test: once an assembly name has answered Ok, it answers AlreadyLoaded from then
 * on. The three tests that expect Ok therefore use three different assemblies: the regex library,
 * System.Formats.Tar and this test assembly. A new test that expects Ok needs another name of its
 * own.
 */
using System.Reflection;

namespace Qel.Runtime.Tests;

public class AotMetadataTests
{
    // A framework assembly no other test hands in, so its first load here is the first in the process.
    private static readonly Assembly RegexLib = typeof(System.Text.RegularExpressions.Regex).Assembly;
    /// <summary>
    /// Compiled in memory and not loaded by these tests, so the process has no assembly of this
    /// name to match it.
    /// </summary>
    private static readonly byte[] Foreign = Images.Library("Qel.Rt.Foreign");

    public static TheoryData<string, byte[]?> BadImages()
    {
        var valid = File.ReadAllBytes(RegexLib.Location);
        return new()
        {
            { "null", null },
            { "empty", [] },
            { "one byte", [0x4D] },
            { "text", "not an assembly at all"u8.ToArray() },
            { "DOS header only", Images.Truncated(valid, 128) },
            { "PE headers only", Images.Truncated(valid, 1024) },
            { "half of a real image", Images.Truncated(valid, valid.Length / 2) },
            { "all but the last byte", Images.Truncated(valid, valid.Length - 1) },
        };
    }

    /// <summary>
    /// The label goes into the assertion message, as a failing byte array would not show which case
    /// it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_are_InvalidImage_in_both_modes(string why, byte[]? image)
    {
        Assert.True(AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Superset) == MetadataLoadResult.InvalidImage, why);
        Assert.True(AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Consistent) == MetadataLoadResult.InvalidImage, why);
    }

    [Fact]
    public void A_module_without_manifest_is_NotAssemblyImage()
    {
        // A netmodule holds valid metadata but no assembly manifest, so it must get a code apart
        // from the one for unreadable bytes.
        var module = TestCompiler.CompileModule("Qel.Rt.Module", "public class InModule { }");
        Assert.Equal(MetadataLoadResult.NotAssemblyImage, AotMetadata.LoadSupplementaryMetadata(module, MetadataLoadMode.Superset));
    }

    [Fact]
    public void Corrupted_images_never_throw()
    {
        var valid = Images.Library("Qel.Rt.Fuzz");
        // The fixed seed makes a failing round repeat on the next run.
        var rng = new Random(20261222);
        for (var round = 0; round < 300; round++)
        {
            // A fresh clone each round keeps damage from piling up.
            var copy = (byte[])valid.Clone();
            // Next(8) gives 0 to 7, so 1 to 8 bytes are overwritten. A write may put back the
            // value already there, so a copy can stay intact; hence the check below only rules out
            // Ok and names no exact code.
            for (var flips = 1 + rng.Next(8); flips > 0; flips--)
            {
                copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
            }

            // Whatever the damage, an answer comes back; the name is not loaded so it never records.
            var code = AotMetadata.LoadSupplementaryMetadata(copy, MetadataLoadMode.Superset);
            Assert.NotEqual(MetadataLoadResult.Ok, code);
        }
    }

    [Fact]
    public void An_image_of_an_assembly_the_process_lacks_is_AotAssemblyNotFound()
    {
        Assert.Equal(MetadataLoadResult.AotAssemblyNotFound, AotMetadata.LoadSupplementaryMetadata(Foreign, MetadataLoadMode.Superset));
        Assert.False(AotMetadata.IsLoaded("Qel.Rt.Foreign"));
    }

    [Fact]
    public void Code_loaded_from_bytes_is_not_ahead_of_time_code()
    {
        var bytes = Images.Library("Qel.Rt.HotOnly");
        // Without this load the same answer would come merely from the name being absent, as in
        // the test above.
        RuntimeAssemblies.Load(bytes);
        Assert.Equal(MetadataLoadResult.AotAssemblyNotFound, AotMetadata.LoadSupplementaryMetadata(bytes, MetadataLoadMode.Superset));
    }

    [Fact]
    public void A_real_image_loads_once_then_answers_AlreadyLoaded()
    {
        var image = File.ReadAllBytes(RegexLib.Location);
        // Consistent mode can succeed here because the bytes come from the very file the loaded
        // assembly was read from.
        Assert.Equal(MetadataLoadResult.Ok, AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Consistent));
        Assert.True(AotMetadata.IsLoaded("System.Text.RegularExpressions"));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Consistent));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Superset));

        // Single proves the repeats added no second record, and the mode below stays Consistent
        // although the last call asked for Superset.
        var record = Assert.Single(AotMetadata.Loaded, m => m.AssemblyName == "System.Text.RegularExpressions");
        Assert.Equal(RegexLib.ManifestModule.ModuleVersionId, record.Mvid);
        Assert.Equal(MetadataLoadMode.Consistent, record.Mode);
    }

    [Fact]
    public void An_application_assembly_not_yet_loaded_counts_as_ahead_of_time()
    {
        const string name = "System.Formats.Tar";
        // Guards the precondition: if something loaded this assembly earlier, the test fails here
        // instead of passing without covering the case.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        // Found by path beside the core library, since naming one of its types could load it.
        var image = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name + ".dll"));

        Assert.Equal(MetadataLoadResult.Ok, AotMetadata.LoadSupplementaryMetadata(image, MetadataLoadMode.Superset));
    }

    [Fact]
    public void Another_build_of_a_loaded_assembly_needs_superset_mode()
    {
        // Same name, version, culture and (no) key as this test assembly, but a different module.
        var name = typeof(AotMetadataTests).Assembly.GetName();
        var rebuilt = TestCompiler.Compile(
            name.Name!,
            $"[assembly: System.Reflection.AssemblyVersion(\"{name.Version}\")] public class Rebuilt {{ }}");

        // The refusal has to come first: after an Ok, this call would answer AlreadyLoaded.
        Assert.Equal(MetadataLoadResult.IdentityMismatch, AotMetadata.LoadSupplementaryMetadata(rebuilt, MetadataLoadMode.Consistent));
        Assert.False(AotMetadata.IsLoaded(name.Name!));
        Assert.Equal(MetadataLoadResult.Ok, AotMetadata.LoadSupplementaryMetadata(rebuilt, MetadataLoadMode.Superset));
    }

    [Fact]
    public void An_image_that_claims_a_framework_name_without_its_key_is_IdentityMismatch()
    {
        var forged = TestCompiler.Compile("System.Runtime.Numerics", "public class Forged { }");
        // Superset tolerates another build of an assembly, as the test above shows, but not
        // another identity.
        Assert.Equal(MetadataLoadResult.IdentityMismatch, AotMetadata.LoadSupplementaryMetadata(forged, MetadataLoadMode.Superset));
        Assert.False(AotMetadata.IsLoaded("System.Runtime.Numerics"));
    }

    [Fact]
    public void An_unknown_mode_is_refused_before_the_image_is_read()
    {
        // With a known mode this image answers AotAssemblyNotFound, so InvalidMode shows that the
        // mode is checked first.
        Assert.Equal(MetadataLoadResult.InvalidMode, AotMetadata.LoadSupplementaryMetadata(Foreign, (MetadataLoadMode)7));
    }
}
