using System.Buffers.Binary;
using System.Text;

namespace Qel.Engine.Desktop;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF shared library: the functions a
/// library keeps to itself as well as those it exports, with their offsets in the loaded image.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;   // SHT_SYMTAB
    private const int Function = 2;      // STT_FUNC
    private const int SymbolSize = 24;   // sizeof(Elf64_Sym)

    /// <summary>
    /// The offsets of the functions named <paramref name="names"/> in <paramref name="bytes"/>, those it has;
    /// none when the bytes are not such a library or carry no full symbol table.
    /// </summary>
    public static Dictionary<string, ulong>? Functions(ReadOnlySpan<byte> bytes, IReadOnlyCollection<string> names)
    {
        try
        {
            return Read(bytes, names);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // offsets that point past the end: a cut-off or foreign file
        }
    }

    private static Dictionary<string, ulong>? Read(ReadOnlySpan<byte> bytes, IReadOnlyCollection<string> names)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (bytes.Length < 64 || !bytes[..4].SequenceEqual("\u007fELF"u8) || bytes[4] != 2 || bytes[5] != 1)
        {
            return null;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(bytes[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes[0x3C..]);
        if (sectionSize < 64 || sectionsAt + ((ulong)sectionSize * sectionCount) > (ulong)bytes.Length)
        {
            return null;
        }

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = bytes.Slice((int)sectionsAt + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            var tableAt = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var tableSize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount || tableAt + tableSize > (ulong)bytes.Length)
            {
                return null;
            }

            var strings = bytes.Slice((int)sectionsAt + ((int)link * sectionSize), sectionSize);
            var namesAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var namesSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (namesAt + namesSize > (ulong)bytes.Length)
            {
                return null;
            }

            var nameTable = bytes.Slice((int)namesAt, (int)namesSize);
            for (var at = tableAt; at + SymbolSize <= tableAt + tableSize; at += SymbolSize)
            {
                var symbol = bytes.Slice((int)at, SymbolSize);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if ((symbol[4] & 0xF) != Function || nameAt >= nameTable.Length)
                {
                    continue;
                }

                var rest = nameTable[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return found;
    }
}
