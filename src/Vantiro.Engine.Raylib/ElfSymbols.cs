/*
 * Finds symbol values by walking an ELF file's section headers to the first symbol table and
 * comparing each entry's name, read from the linked string table, with the wanted ones. Find does
 * the walk; Section turns a header into the bytes it describes. A rejected header gives null, but
 * a section outside the file throws InvalidDataException, which callers must expect.
 */
using System.Buffers.Binary;

namespace Vantiro.Engine.Raylib;

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;

    /// <summary>The value of each named symbol (0 when absent), or null when the file is no such ELF file or has no symbol table.</summary>
    public static ulong[]? Find(string path, string[] names)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian).
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return null;
        }

        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        // Entries of at least 64 bytes keep the fixed-offset reads below inside each slice; 30
        // such entries at 10000 need 11920 bytes.
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + ((long)entrySize * count) > f.Length)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            var sh = f.Slice((int)(sectionsAt + ((long)i * entrySize)), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTableType)
            {
                continue;
            }

            var symbols = Section(f, sh);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= count)
            {
                return null;
            }

            var strings = Section(f, f.Slice((int)(sectionsAt + ((long)link * entrySize)), entrySize));
            var found = new ulong[names.Length];
            var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
            // An entry is 24 bytes, with the name's offset at 0 and the value at 8; a partial
            // entry at the end is ignored.
            for (var s = 0; s + 24 <= symbols.Length; s += 24)
            {
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[s..]);
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var name = strings[nameAt..];
                var end = name.IndexOf((byte)0);
                name = end < 0 ? name : name[..end];
                for (var n = 0; n < names.Length; n++)
                {
                    // An entry with value 0, such as an undefined symbol, leaves the slot open for
                    // a later one; the first non-zero value stays.
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(s + 8)..]);
                    }
                }
            }

            return found;
        }

        return null;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        // A section may end exactly at the file's end: offset 900 and size 100 fit 1000 bytes.
        if (offset < 0 || size < 0 || offset + size > file.Length)
        {
            throw new InvalidDataException("A section lies outside the file.");
        }

        return file.Slice((int)offset, (int)size);
    }
}
