using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Grendar.Desktop;

/// <summary>
/// The string constants of a managed assembly file, read straight from its metadata's user-string
/// heap (the PE headers, the runtime header, the metadata root, then the "#US" stream). The runtime's
/// metadata reader does the same, but loading it costs about 2 MB of library pages for a scan made
/// once at start. Throws <see cref="BadImageFormatException"/> for a file that is not such an assembly.
/// </summary>
internal static class AssemblyTexts
{
    /// <summary>Adds every string constant of the assembly at <paramref name="path"/> to <paramref name="into"/>.</summary>
    public static void Read(string path, List<string> into)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 14);
        Span<byte> b = stackalloc byte[64];
        long peAt = U32(f, 0x3C, b);
        Bytes(f, peAt, b[..24]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x4550) throw Bad("no PE signature");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[20..]);
        long optional = peAt + 24;
        int magic = (int)(U32(f, optional, b) & 0xffff);
        long directories = optional + magic switch { 0x10b => 96, 0x20b => 112, _ => throw Bad("unknown optional header") };
        if (directories + 15 * 8 > optional + optionalSize) throw Bad("no runtime header");
        long cliRva = U32(f, directories + 14 * 8, b);
        long sectionTable = optional + optionalSize;

        long Offset(long rva)
        {
            Span<byte> s = stackalloc byte[40];
            for (int i = 0; i < sections; i++)
            {
                Bytes(f, sectionTable + 40 * i, s);
                long va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
                long size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[16..]));
                if (rva >= va && rva < va + size) return rva - va + BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
            }
            throw Bad($"address {rva:x} is in no section");
        }

        long root = Offset(U32(f, Offset(cliRva) + 8, b));
        if (U32(f, root, b) != 0x424A5342) throw Bad("no metadata signature");
        long versionLength = U32(f, root + 12, b);
        long at = root + 16 + versionLength;
        Bytes(f, at, b[..4]);
        int streams = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        at += 4;
        for (int i = 0; i < streams; i++)
        {
            Bytes(f, at, b[..8]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(b), size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            at += 8;
            // The stream's name: zero-terminated, padded to four bytes.
            var name = new StringBuilder();
            int c;
            f.Position = at;
            while ((c = f.ReadByte()) > 0) name.Append((char)c);
            if (c < 0) throw Bad("stream headers cut short");
            at += (name.Length + 4) & ~3;
            if (name.ToString() == "#US") { Heap(f, root + offset, size, into); return; }
        }
    }

    /// <summary>Each entry: a compressed length, then UTF-16 text and one flag byte.</summary>
    private static void Heap(FileStream f, long start, long size, List<string> into)
    {
        if (start + size > f.Length) throw Bad("user strings cut short");
        f.Position = start;
        long end = start + size;
        byte[] text = new byte[256];
        while (f.Position < end)
        {
            int b0 = f.ReadByte();
            int length = (b0 & 0x80) == 0 ? b0
                : (b0 & 0xC0) == 0x80 ? (b0 & 0x3F) << 8 | f.ReadByte()
                : (b0 & 0x1F) << 24 | f.ReadByte() << 16 | f.ReadByte() << 8 | f.ReadByte();
            if (length <= 0) continue;
            if (f.Position + length > end) throw Bad("user string cut short");
            if (text.Length < length) text = new byte[Math.Max(length, text.Length * 2)];
            f.ReadExactly(text, 0, length);
            into.Add(Encoding.Unicode.GetString(text, 0, (length - 1) & ~1));
        }
    }

    private static uint U32(FileStream f, long at, Span<byte> buffer)
    {
        Bytes(f, at, buffer[..4]);
        return BinaryPrimitives.ReadUInt32LittleEndian(buffer);
    }

    private static void Bytes(FileStream f, long at, Span<byte> into)
    {
        if (at < 0 || at + into.Length > f.Length) throw Bad("headers cut short");
        f.Position = at;
        f.ReadExactly(into);
    }

    private static BadImageFormatException Bad(string why) => new($"not a managed assembly: {why}");
}
