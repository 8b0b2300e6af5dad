using System.Buffers.Binary;
using System.Text;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>, local symbols included) of a 64-bit little-endian
/// ELF shared library: the offsets of functions a library holds but does not export.
/// </summary>
static class ElfSymbols
{
    const int SymbolTableType = 2, SymbolSize = 24;

    /// <summary>Each wanted name's value (its offset in the library image); names not present are missing from the result.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        if (elf.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"'{path}' is not a 64-bit little-endian ELF file.");
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < count; i++)
        {
            var section = span[(int)(sectionTable + (ulong)(i * entrySize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType) continue;
            var (offset, size) = OffsetAndSize(section);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var (stringsAt, _) = OffsetAndSize(span[(int)(sectionTable + (ulong)(link * entrySize))..]);
            for (ulong at = offset; at + SymbolSize <= offset + size; at += SymbolSize)
            {
                var symbol = span[(int)at..];
                int nameAt = (int)stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value != 0 && names.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    static (ulong Offset, ulong Size) OffsetAndSize(ReadOnlySpan<byte> section) =>
        (BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
}
