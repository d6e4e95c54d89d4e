/*
 * Looks up two symbols by name in an ELF file read whole into memory. Find walks the section
 * headers and, for a symbol table, follows its link to the string table, where Name reads the
 * symbols' names. The values returned are those stored in the file, not addresses in a running
 * process.
 */
using System.Buffers.Binary;
using System.Text;

namespace DiceRace.Engine.Desktop;

/// Reads the offsets of named functions from a 64-bit little-endian ELF file's symbol table,
/// internal symbols included (the dynamic table lists only exported ones).
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// The two symbols' values, or null when the file is no such ELF file or lacks either.
    public static (ulong First, ulong Second)? Find(string path, string first, string second)
    {
        var elf = File.ReadAllBytes(path);
        // Beyond the magic bytes, byte 4 must say 64-bit and byte 5 little-endian, as the field
        // offsets below hold only for that layout.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var sections = (long)U64(elf, 0x28);
        int entrySize = U16(elf, 0x3A), count = U16(elf, 0x3C);
        ulong? a = null, b = null;
        for (var i = 0; i < count; i++)
        {
            var s = sections + (long)i * entrySize;
            if (s + 64 > elf.Length || U32(elf, s + 4) != SymbolTable) continue;
            long offset = (long)U64(elf, s + 0x18), size = (long)U64(elf, s + 0x20), symbolSize = (long)U64(elf, s + 0x38);
            // The symbol table's link field is the index of the section that holds its names.
            var strings = sections + (long)U32(elf, s + 0x28) * entrySize;
            if (symbolSize < 24 || strings + 64 > elf.Length) continue;
            var names = (long)U64(elf, strings + 0x18);
            for (var at = offset; at + symbolSize <= offset + size && at + 24 <= elf.Length; at += symbolSize)
            {
                var name = Name(elf, names + U32(elf, at));
                // A later symbol of the same name replaces an earlier one.
                if (name == first) a = U64(elf, at + 8);
                else if (name == second) b = U64(elf, at + 8);
            }
        }
        // A value of zero counts as not found, as an undefined symbol carries no address.
        return a is { } x && b is { } y && x != 0 && y != 0 ? (x, y) : null;
    }

    private static string? Name(byte[] elf, long at)
    {
        if (at < 0 || at >= elf.Length) return null;
        var end = Array.IndexOf(elf, (byte)0, (int)at);
        return end < 0 ? null : Encoding.ASCII.GetString(elf, (int)at, end - (int)at);
    }

    private static ushort U16(byte[] b, long at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)at));
    private static uint U32(byte[] b, long at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));
    private static ulong U64(byte[] b, long at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)at));
}
