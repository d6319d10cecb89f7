/*
 * Parses the file's bytes in memory and maps function names to their symbol values. Read checks
 * the header, walks the section table and, for each symbol table, follows its link to the string
 * table holding the names. Section headers and contents are cut out through Slice, so a range
 * outside the file ends in InvalidDataException, which GlfwInside turns into a reason for failure.
 */
using System.Buffers.Binary;
using System.Text;

namespace Barrage.Desktop.Input;

/// <summary>Reads the functions' values (addresses within the file) from the symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int FunctionType = 2;

    public static Dictionary<string, ulong> Read(string path)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The length test comes first, so the header reads below stay in range; byte 4 is the word
        // size (2 for 64-bit), byte 5 the byte order.
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Slice(span, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var symbols = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var stringsHeader = Slice(span, sectionsAt + (ulong)(link * sectionSize), 64);
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.Slice(s, SymbolSize);
                // The low four bits hold the type, the high four the binding: 0x12, a global
                // function, gives 2 and passes.
                if ((symbol[4] & 0xF) != FunctionType) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Zero marks a symbol without an address here, such as an import; for duplicate
                // names the first value stays.
                if (value != 0) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length)
    {
        // Subtracting avoids the wrap-around that offset + length could have: with 100 bytes,
        // offset 90 and length 20, 20 > 10 throws.
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset) throw new InvalidDataException("an ELF section lies outside the file");
        return file.Slice((int)offset, (int)length);
    }
}
