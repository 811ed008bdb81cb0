using System;
using System.Buffers.Binary;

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
        long pos = 0, len = data.Length;
        bool ftyp = false, moov = false, mdat = false;
        while (pos < len)
        {
            if (len - pos < 8) return false;
            long size = BinaryPrimitives.ReadUInt32BigEndian(data.Slice((int)pos, 4));
            var type = data.Slice((int)pos + 4, 4);
            long header = 8;
            if (size == 1)
            {
                if (len - pos < 16) return false;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(data.Slice((int)pos + 8, 8));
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
