// ElfSymbols: reads function addresses from a 64-bit little-endian ELF file's full symbol table (.symtab),
// which also lists the functions the file does not export.
using System.Buffers.Binary;
using System.Text;

namespace Tern.Engine.Desktop;

/// <summary>
/// Looks up functions by name in an ELF file on disk and gives the values its symbol table records
/// for them. Functions checks the file header, walks the section headers and, for each symbol
/// table, follows the link to the string table holding its names; Range bounds both sections before
/// they are sliced. The values are not yet callable addresses: GlfwInputHook.TryInstall adds the
/// load bias it works out from InitWindow. A malformed file raises InvalidDataException, which
/// TryInstall turns into its reason for failing.
/// </summary>
internal static class ElfSymbols
{
    private const int SymTab = 2, FuncType = 2;

    /// <summary>The values of the named function symbols the file has; names it lacks are left out.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        if (f[4] != 2 || f[5] != 1) throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");

        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        // 64 bytes is the least that covers the fields read below, the last being the eight at
        // 0x38.
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)f.Length)
            throw new InvalidDataException($"{path}: section headers lie outside the file");

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = f.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var (symOff, symSize) = Range(sh, f.Length, path);
            int entSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (entSize < 24 || link >= shnum) throw new InvalidDataException($"{path}: broken symbol table");
            var (strOff, strSize) = Range(f.Slice((int)shoff + link * shentsize, shentsize), f.Length, path);
            var strings = f.Slice(strOff, strSize);
            // A partial entry at the end is ignored: 50 bytes of 24-byte entries give two symbols.
            for (int at = symOff; at + entSize <= symOff + symSize; at += entSize)
            {
                var sym = f.Slice(at, entSize);
                // The low four bits hold the type and the high four the binding, so local 0x02 and
                // global 0x12 both pass.
                if ((sym[4] & 0xf) != FuncType) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                int len = strings[nameAt..].IndexOf((byte)0);
                // Skips an empty name (0) and one with no terminator (-1).
                if (len <= 0) continue;
                string name = Encoding.ASCII.GetString(strings.Slice(nameAt, len));
                // When a name occurs more than once, the last entry wins.
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static (int Offset, int Size) Range(ReadOnlySpan<byte> sectionHeader, int fileLength, string path)
    {
        ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sectionHeader[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sectionHeader[0x20..]);
        if (off + size > (ulong)fileLength) throw new InvalidDataException($"{path}: a section lies outside the file");
        return ((int)off, (int)size);
    }
}
