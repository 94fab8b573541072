/*
 * Walks an ELF file's section headers to its symbol tables and resolves each symbol's name through
 * the string table its section links to. MouseButtonEdges relies on this for functions raylib does
 * not export: the gap between InitWindow's loaded address and its address here shifts the others
 * to where they sit in memory. The result is all or nothing, so a caller can index any name it
 * asked for.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lumora.Platform.Raylib;

/// <summary>Looks up function addresses by name in a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    const int SHT_SYMTAB = 2, SYMBOL_SIZE = 24, SECTION_HEADER_SIZE = 64;

    /// <summary>The link-time address of each name, or null when the file is not such an ELF or lacks one of them.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The 64-bit ELF header is 0x40 bytes long, so this length check also covers the
        // fixed-offset reads below.
        if (span.Length < 0x40 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return null;
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (entrySize < SECTION_HEADER_SIZE || sectionTable + (ulong)(count * entrySize) > (ulong)span.Length) return null;

        // A set, so a name passed twice counts once in the final comparison.
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < count; s++)
        {
            var header = span.Slice((int)sectionTable + s * entrySize, SECTION_HEADER_SIZE);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SHT_SYMTAB) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // For a symbol table, this field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count || offset + size > (ulong)span.Length) return null;
            var strings = span.Slice((int)sectionTable + link * entrySize, SECTION_HEADER_SIZE);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)span.Length) return null;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            // A trailing partial entry is ignored: a size of 50 yields entries at 0 and 24 only.
            for (ulong at = offset; at + SYMBOL_SIZE <= offset + size; at += SYMBOL_SIZE)
            {
                var symbol = span.Slice((int)at, SYMBOL_SIZE);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols have value 0; recording one would pass off a missing function
                // as found.
                if (value == 0 || nameAt >= (uint)table.Length) continue;
                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // If a name occurs more than once, the last non-zero value wins.
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found.Count == wanted.Count ? found : null;
    }
}
