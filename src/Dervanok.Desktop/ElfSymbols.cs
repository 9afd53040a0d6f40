/*
 * Looks up functions by name in the bytes of an ELF file and returns their values. Find checks the
 * file header, walks the section headers to each symbol table, follows that table's link to its
 * string table, and compares every named symbol with the wanted names. Input it does not accept
 * gives an empty or partial result, so callers must check for each name.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dervanok.Desktop;

/// <summary>
/// Reads the full symbol table of a 64-bit little-endian ELF file, which names functions a shared
/// library keeps for itself as well as those it exports.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The section type of the full symbol table; the dynamic symbol table has another type and is
    /// skipped.
    /// </summary>
    private const uint SymtabType = 2;

    /// <summary>The value (offset from the load base) of each wanted name found; missing names are absent.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        // The whole header table must lie inside the file, as the loop slices it without further
        // checks.
        if (shentsize < 64 || shoff == 0 || shoff + ((ulong)shnum * (ulong)shentsize) > (ulong)elf.Length)
        {
            return found;
        }

        for (int i = 0; i < shnum; i++)
        {
            // Headers are shentsize apart, though only the first 64 bytes are read: with shoff
            // 1000 and shentsize 64, header 3 starts at 1192.
            var sh = elf.Slice((int)shoff + (i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymtabType)
            {
                continue;
            }

            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || off + size > (ulong)elf.Length)
            {
                continue;
            }

            var strh = elf.Slice((int)shoff + ((int)link * shentsize), 64);
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > (ulong)elf.Length)
            {
                continue;
            }

            var strings = elf.Slice((int)stroff, (int)strsize);
            var symbols = elf.Slice((int)off, (int)size);
            // Entries are 24 bytes, and an incomplete last one is ignored: 50 bytes hold entries
            // at 0 and 24.
            for (int s = 0; s + 24 <= symbols.Length; s += 24)
            {
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[s..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(s + 8)..]);
                // Value 0 is usual for symbols defined elsewhere, and name offset 0 means no name.
                // An offset too large for int turns negative and is skipped too.
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name))
                {
                    // If a name occurs more than once, the last value wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }
}
