/*
 * Builds a name-to-offset table by walking an ELF file's section headers, then each symbol table
 * and the string table linked to it, and answers lookups from that table. One file is cached at a
 * time: the path and its table change together under the lock, and asking for another path
 * replaces both. A table is not changed once built, so lookups run outside the lock.
 */
using System.Buffers.Binary;
using System.Text;

namespace Mergolin.Desktop.Input;

/// <summary>Reads the addresses of named functions from the full symbol table (.symtab) of a 64-bit little-endian ELF
/// file. The functions of the last file read are kept (the start looks up the windowing layer's several times).</summary>
internal static class ElfSymbols
{
    private const uint SectionSymbolTable = 2;
    private const int SymbolFunction = 2;
    private static readonly Lock _gate = new();
    private static string? _path;
    private static Dictionary<string, ulong>? _table;

    /// <summary>Offsets of the symbols from the library's load address; 0 for a name not found.</summary>
    public static ulong[] Find(string path, params string[] names)
    {
        Dictionary<string, ulong> table;
        lock (_gate)
        {
            if (_path != path || _table == null)
            {
                // Read comes before the path is stored: if it throws, the old path and table still
                // match and the next call tries again.
                _table = Read(path);
                _path = path;
            }
            table = _table;
        }
        var result = new ulong[names.Length];
        // Results keep the order of the names, so callers can index them by position.
        for (int n = 0; n < names.Length; n++) result[n] = table.GetValueOrDefault(names[n]);
        return result;
    }

    private static Dictionary<string, ulong> Read(string path)
    {
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // A file that fails these checks gives an empty table, which is cached too, so every name
        // then yields 0.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F') return result;
        if (span[4] != 2 || span[5] != 1) return result;   // 64-bit, little-endian only

        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);

        for (int i = 0; i < sectionCount; i++)
        {
            var section = span.Slice(checked((int)sectionOffset + i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable) continue;
            int tableOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            int tableSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            // The link field is the index of the section holding this table's names: with headers
            // at 1000, 64 bytes each, link 5 is at 1320.
            var strings = span.Slice(checked((int)sectionOffset + link * entrySize), entrySize);
            int stringsOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));

            for (int s = tableOffset; s + 24 <= tableOffset + tableSize; s += 24)
            {
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(span[(s + 8)..]);
                // The low four bits of the info byte are the type: 0x12 gives 2, a function. Value
                // 0 is skipped, as for imported symbols.
                if (value == 0 || (span[s + 4] & 0xF) != SymbolFunction) continue;
                int nameOffset = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[s..]);
                var rest = span[nameOffset..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                // Local functions may share a name; the first one listed wins.
                result.TryAdd(Encoding.ASCII.GetString(rest[..end]), value);
            }
        }
        return result;
    }
}
