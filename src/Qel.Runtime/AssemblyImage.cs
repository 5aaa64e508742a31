using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Qel.Runtime;

/// <summary>Identity read from an assembly image's manifest.</summary>
internal sealed record ImageIdentity(string Name, Version Version, string Culture, byte[] PublicKeyToken, Guid Mvid);

/// <summary>Reads and checks raw assembly images without loading them.</summary>
internal static class AssemblyImage
{
    /// <summary>
    /// Checks that <paramref name="image"/> is a well-formed managed PE image with an assembly manifest.
    /// Never throws: any fault of the bytes is answered as a code with a reason.
    /// </summary>
    public static MetadataLoadResult TryRead(byte[]? image, out ImageIdentity? identity, out string reason)
    {
        identity = null;
        if (image is null || image.Length == 0)
        {
            reason = "the image is empty";
            return MetadataLoadResult.InvalidImage;
        }

        try
        {
            // Wraps the caller's array without copying; the reader lives only for this call.
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            var headers = pe.PEHeaders;
            foreach (var section in headers.SectionHeaders)
            {
                if ((long)section.PointerToRawData + section.SizeOfRawData > image.Length)
                {
                    reason = $"section {section.Name} ends past the end of the {image.Length}-byte image (truncated)";
                    return MetadataLoadResult.InvalidImage;
                }
            }

            // The certificate table is addressed by file offset, and signed images end with it.
            var certificates = headers.PEHeader?.CertificateTableDirectory ?? default;
            if (certificates.Size > 0 && (long)(uint)certificates.RelativeVirtualAddress + (uint)certificates.Size > image.Length)
            {
                reason = $"the certificate table ends past the end of the {image.Length}-byte image (truncated)";
                return MetadataLoadResult.InvalidImage;
            }

            if (headers.CorHeader is null || !pe.HasMetadata)
            {
                reason = "the PE image carries no managed metadata";
                return MetadataLoadResult.NotAssemblyImage;
            }

            var md = pe.GetMetadataReader();
            if (!md.IsAssembly)
            {
                reason = "the module has no assembly manifest";
                return MetadataLoadResult.NotAssemblyImage;
            }

            var def = md.GetAssemblyDefinition();
            var name = md.GetString(def.Name);
            if (name.Length == 0)
            {
                reason = "the assembly manifest has an empty name";
                return MetadataLoadResult.InvalidImage;
            }

            var token = def.GetAssemblyName().GetPublicKeyToken() ?? [];
            var mvid = md.GetGuid(md.GetModuleDefinition().Mvid);
            identity = new ImageIdentity(name, def.Version, md.GetString(def.Culture), token, mvid);
            reason = "";
            return MetadataLoadResult.Ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // BadImageFormatException for most faults; other kinds come from corrupt tables read lazily.
            reason = $"{e.GetType().Name}: {e.Message}";
            return MetadataLoadResult.InvalidImage;
        }
    }

    /// <summary>Simple name of a loaded assembly, or empty.</summary>
    public static string SimpleName(Assembly asm) => asm.GetName().Name ?? "";

    public static bool SameName(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
