using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace QM.Platform;

/// <summary>
/// Finds functions of a loaded native library that it does not export, through the library file's
/// symbol table. An exported function fixes where the file's addresses lie in memory; each address
/// found is then checked before anything calls it: it must lie in executable memory of this process
/// and the code there must be the code the file holds for that name. A file that is not the loaded
/// one, a stripped or foreign file, or a wrong anchor gives no addresses, never a wrong one.
/// </summary>
public static unsafe class LibrarySymbols
{
    const int Compared = 16;   // bytes of each function's code compared with the file

    /// <summary>
    /// The addresses of <paramref name="names"/> in memory, in order; null with <paramref name="why"/>
    /// when the file has no such functions or any check fails.
    /// </summary>
    public static IntPtr[]? Locate(string filePath, string anchorName, IntPtr anchorAddress, string[] names, out string why)
    {
        try
        {
            var file = File.ReadAllBytes(filePath);
            var wanted = new List<string>(names) { anchorName };
            var symbols = Functions(file, wanted);
            if (symbols.Count != wanted.Count) { why = "the library file carries no symbol table for its window layer"; return null; }
            long bias = (long)anchorAddress - (long)symbols[anchorName].Value;
            var executable = ExecutableRanges();
            var found = new IntPtr[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var (value, fileOffset) = symbols[names[i]];
                long address = bias + (long)value;
                if (!executable.Exists(r => address >= r.Start && address + Compared <= r.End))
                { why = names[i] + " does not lie in executable memory"; return null; }
                if (fileOffset < 0 || fileOffset + Compared > file.Length
                    || !new ReadOnlySpan<byte>((void*)address, Compared).SequenceEqual(file.AsSpan((int)fileOffset, Compared)))
                { why = "the loaded code of " + names[i] + " is not the library file's"; return null; }
                found[i] = (IntPtr)address;
            }
            why = "";
            return found;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a foreign or damaged file reads as no symbols, whatever part of it is wrong
            why = e.Message;
            return null;
        }
    }

    /// <summary>The executable mappings of this process, from /proc/self/maps.</summary>
    static List<(long Start, long End)> ExecutableRanges()
    {
        var ranges = new List<(long, long)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 3);
            if (parts.Length < 2 || parts[1].Length < 3 || parts[1][0] != 'r' || parts[1][2] != 'x') continue;
            int dash = parts[0].IndexOf('-');
            if (dash < 0) continue;
            ranges.Add((Convert.ToInt64(parts[0][..dash], 16), Convert.ToInt64(parts[0][(dash + 1)..], 16)));
        }
        return ranges;
    }

    /// <summary>The named functions of a 64-bit little-endian ELF file's symbol table: value and where their code lies in the file.</summary>
    static Dictionary<string, (ulong Value, long FileOffset)> Functions(byte[] file, List<string> names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, (ulong, long)>(StringComparer.Ordinal);
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1) return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64) return found;
        ReadOnlySpan<byte> Section(int i) => file.AsSpan(checked((int)(shoff + (long)i * shentsize)), shentsize);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(Section(link)[0x18..]);
            for (long at = offset; at + entsize <= offset + size && entsize >= 24; at += entsize)
            {
                var sym = file.AsSpan(checked((int)at), 24);
                if ((sym[4] & 0xF) != 2) continue;   // STT_FUNC
                int nameAt = checked((int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym)));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (!wanted.Contains(name) || found.ContainsKey(name)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                if (value == 0 || shndx == 0 || shndx >= shnum) continue;
                // the code's place in the file: its section's file offset plus its place in the section
                var code = Section(shndx);
                long addr = (long)BinaryPrimitives.ReadUInt64LittleEndian(code[0x10..]);
                long secOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(code[0x18..]);
                found[name] = (value, secOffset + ((long)value - addr));
            }
        }
        return found;
    }
}
