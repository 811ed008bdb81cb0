using System;
using System.Buffers.Binary;
using System.IO;

namespace Grendar.Platform;

/// <summary>
/// Whether bytes hold a whole MP4 file: its top-level boxes, walked by their sizes, end exactly at the
/// end of the data and include the file type, the movie header and the media data. A body cut off
/// anywhere (inside a box or at a box boundary before the media data or the movie header) fails.
/// </summary>
public static class Mp4Check
{
    public static bool IsComplete(ReadOnlySpan<byte> data)
    {
        var source = new InMemory(data);
        return Walk(ref source);
    }

    /// <summary>
    /// The same check on a file, reading only the header of each top-level box (16 bytes at most),
    /// so it is cheap enough before every use of a cached video. A missing or unreadable file fails.
    /// </summary>
    public static bool IsCompleteFile(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var source = new OnDisk(fs);
            return Walk(ref source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private interface IBoxSource
    {
        long Length { get; }
        bool Read(long at, scoped Span<byte> into);
    }

    private ref struct InMemory(ReadOnlySpan<byte> data) : IBoxSource
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public readonly long Length => _data.Length;
        public readonly bool Read(long at, scoped Span<byte> into)
        {
            if (at + into.Length > _data.Length) return false;
            _data.Slice((int)at, into.Length).CopyTo(into);
            return true;
        }
    }

    private readonly struct OnDisk(FileStream fs) : IBoxSource
    {
        public long Length => fs.Length;
        public bool Read(long at, scoped Span<byte> into)
        {
            fs.Position = at;
            return fs.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
        }
    }

    private static bool Walk<T>(ref T source) where T : IBoxSource, allows ref struct
    {
        long len = source.Length;
        Span<byte> head = stackalloc byte[16];
        long pos = 0;
        bool ftyp = false, moov = false, mdat = false;
        while (pos < len)
        {
            if (len - pos < 8 || !source.Read(pos, head[..8])) return false;
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            ReadOnlySpan<byte> type = head.Slice(4, 4);
            long header = 8;
            if (size == 1)
            {
                if (len - pos < 16 || !source.Read(pos + 8, head.Slice(8, 8))) return false;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head.Slice(8, 8));
                header = 16;
            }
            else if (size == 0) size = len - pos; // the last box runs to the end of the file
            if (size < header || size > len - pos) return false;
            if (pos == 0 && !type.SequenceEqual("ftyp"u8)) return false;
            ftyp |= type.SequenceEqual("ftyp"u8);
            moov |= type.SequenceEqual("moov"u8);
            mdat |= type.SequenceEqual("mdat"u8);
            pos += size;
        }
        return ftyp && moov && mdat;
    }
}
