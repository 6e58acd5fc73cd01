using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Finds functions of a loaded shared library that it does not export, by name, in the full symbol
/// table of its file (ELF, 64-bit, little-endian). The library's exported entry point anchors the
/// search: its own table entry must lead to the address the loader gave it, so a file that does not
/// match what is loaded yields nothing rather than a wrong address.
/// </summary>
internal static class LibrarySymbols
{
    private const uint SymbolTableSection = 2;
    private const byte FunctionSymbol = 2;

    /// <summary>
    /// Fills <paramref name="addresses"/> with the addresses of the functions <paramref name="names"/>
    /// in the library that holds <paramref name="anchor"/> (an exported function named <paramref name="anchorName"/>).
    /// </summary>
    /// <returns>False when the library's file cannot be read or is not as loaded, or a name is missing.</returns>
    public static bool TryFind(nint anchor, string anchorName, ReadOnlySpan<string> names, Span<nint> addresses)
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian) return false;
        try
        {
            if (NativeMethods.dladdr(anchor, out var info) == 0 || info.FileName == 0) return false;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path)) return false;
            var file = File.ReadAllBytes(path);
            if (FindValue(file, anchorName) is not { } anchorValue || info.FileBase + (nint)anchorValue != anchor) return false;
            for (var i = 0; i < names.Length; i++)
            {
                if (FindValue(file, names[i]) is not { } value) return false;
                addresses[i] = info.FileBase + (nint)value;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The value of the function symbol <paramref name="name"/> in the file's symbol table, or null.</summary>
    private static ulong? FindValue(ReadOnlySpan<byte> file, string name)
    {
        // "\x7fELF", 64-bit, little-endian.
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1) return null;
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]), sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        Span<byte> wanted = stackalloc byte[Encoding.UTF8.GetByteCount(name)];
        Encoding.UTF8.GetBytes(name, wanted);
        for (var s = 0; s < sectionCount; s++)
        {
            var section = file.Slice(sectionsAt + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableSection) continue;
            var symbols = Slice(file, section[24..], section[32..]);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[56..]));
            var stringsSection = file.Slice(sectionsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]) * sectionSize, sectionSize);
            var strings = Slice(file, stringsSection[24..], stringsSection[32..]);
            for (var at = 0; entrySize >= 24 && at + entrySize <= symbols.Length; at += entrySize)
            {
                var symbol = symbols.Slice(at, entrySize);
                if ((symbol[4] & 0xF) != FunctionSymbol) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt + wanted.Length >= strings.Length) continue;
                var candidate = strings[nameAt..];
                if (candidate.StartsWith(wanted) && candidate[wanted.Length] == 0) return BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }

        return null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ReadOnlySpan<byte> offset, ReadOnlySpan<byte> size) =>
        file.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(offset)), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(size)));

    private static class NativeMethods
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct LoadedObjectInfo
        {
            public nint FileName;
            public nint FileBase;
            public nint SymbolName;
            public nint SymbolAddress;
        }

        [DllImport("libc", EntryPoint = "dladdr", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
        public static extern int dladdr(nint address, out LoadedObjectInfo info);
    }
}
