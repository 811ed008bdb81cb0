using System;
using System.Buffers;
using System.Buffers.Binary;
using System.IO;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Grendar.Desktop;

/// <summary>
/// The string constants of a managed assembly file, read straight from its metadata's user-string
/// heap (the PE headers, the runtime header, the metadata root, then the "#US" stream). The runtime's
/// metadata reader does the same, but loading it costs about 2 MB of library pages for a scan made
/// once at start. Each text is handed out as characters in a reused buffer, not as a string: the
/// scan runs as the game starts, when nothing collects the managed heap, and a string per constant
/// of four assemblies came to some 300 KB left on it. Throws <see cref="BadImageFormatException"/>
/// for a file that is not such an assembly.
/// </summary>
internal static class AssemblyTexts
{
    /// <summary>Calls <paramref name="each"/> with every string constant of the assembly at <paramref name="path"/>, in the heap's order.</summary>
    public static void Read(string path, Action<ReadOnlySpan<char>> each)
    {
        using var f = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long fileLength = RandomAccess.GetLength(f);
        Span<byte> b = stackalloc byte[64];
        long peAt = U32(f, fileLength, 0x3C, b);
        Bytes(f, fileLength, peAt, b[..24]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x4550) throw Bad("no PE signature");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[20..]);
        long optional = peAt + 24;
        int magic = (int)(U32(f, fileLength, optional, b) & 0xffff);
        long directories = optional + magic switch { 0x10b => 96, 0x20b => 112, _ => throw Bad("unknown optional header") };
        if (directories + 15 * 8 > optional + optionalSize) throw Bad("no runtime header");
        long cliRva = U32(f, fileLength, directories + 14 * 8, b);
        long sectionTable = optional + optionalSize;

        long Offset(long rva)
        {
            Span<byte> s = stackalloc byte[40];
            for (int i = 0; i < sections; i++)
            {
                Bytes(f, fileLength, sectionTable + 40 * i, s);
                long va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
                long size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(s[8..]), BinaryPrimitives.ReadUInt32LittleEndian(s[16..]));
                if (rva >= va && rva < va + size) return rva - va + BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
            }
            throw Bad($"address {rva:x} is in no section");
        }

        long root = Offset(U32(f, fileLength, Offset(cliRva) + 8, b));
        if (U32(f, fileLength, root, b) != 0x424A5342) throw Bad("no metadata signature");
        long versionLength = U32(f, fileLength, root + 12, b);
        long at = root + 16 + versionLength;
        Bytes(f, fileLength, at, b[..4]);
        int streams = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        at += 4;
        for (int i = 0; i < streams; i++)
        {
            // Offset and size, then the name: zero-terminated, padded to four bytes, at most 32 bytes.
            int header = (int)Math.Min(8 + 32, fileLength - at);
            if (header < 9) throw Bad("stream headers cut short");
            Bytes(f, fileLength, at, b[..header]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(b), size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            int nameLength = b[8..header].IndexOf((byte)0);
            if (nameLength < 0) throw Bad("stream headers cut short");
            if (b.Slice(8, nameLength).SequenceEqual("#US"u8)) { Heap(f, fileLength, root + offset, size, each); return; }
            at += 8 + ((nameLength + 4) & ~3);
        }
    }

    /// <summary>Each entry: a compressed length, then UTF-16 text and one flag byte.</summary>
    private static void Heap(SafeFileHandle f, long fileLength, long start, long size, Action<ReadOnlySpan<char>> each)
    {
        if (start < 0 || size < 0 || start + size > fileLength || size > int.MaxValue) throw Bad("user strings cut short");
        byte[] heap = ArrayPool<byte>.Shared.Rent((int)size);
        char[] text = ArrayPool<char>.Shared.Rent(256);
        try
        {
            var h = heap.AsSpan(0, (int)size);
            Bytes(f, fileLength, start, h);
            int at = 0;
            while (at < h.Length)
            {
                int b0 = h[at++];
                int length;
                if ((b0 & 0x80) == 0) length = b0;
                else if ((b0 & 0xC0) == 0x80) { if (at + 1 > h.Length) throw Bad("user string cut short"); length = (b0 & 0x3F) << 8 | h[at++]; }
                else { if (at + 3 > h.Length) throw Bad("user string cut short"); length = (b0 & 0x1F) << 24 | h[at] << 16 | h[at + 1] << 8 | h[at + 2]; at += 3; }
                if (length <= 0) continue;
                if (at + length > h.Length) throw Bad("user string cut short");
                var bytes = h.Slice(at, (length - 1) & ~1);
                at += length;
                if (text.Length < bytes.Length / 2)
                {
                    ArrayPool<char>.Shared.Return(text);
                    text = ArrayPool<char>.Shared.Rent(bytes.Length / 2);
                }
                int chars = Encoding.Unicode.GetChars(bytes, text);
                each(text.AsSpan(0, chars));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(heap);
            ArrayPool<char>.Shared.Return(text);
        }
    }

    private static uint U32(SafeFileHandle f, long fileLength, long at, Span<byte> buffer)
    {
        Bytes(f, fileLength, at, buffer[..4]);
        return BinaryPrimitives.ReadUInt32LittleEndian(buffer);
    }

    private static void Bytes(SafeFileHandle f, long fileLength, long at, Span<byte> into)
    {
        if (at < 0 || at + into.Length > fileLength) throw Bad("headers cut short");
        int read = 0;
        while (read < into.Length)
        {
            int n = RandomAccess.Read(f, into[read..], at + read);
            if (n <= 0) throw Bad("headers cut short");
            read += n;
        }
    }

    private static BadImageFormatException Bad(string why) => new($"not a managed assembly: {why}");
}
