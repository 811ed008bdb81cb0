using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace TolvaSDK;

/// <summary>
/// The body of an event stream as the event parser reads it, with the limits the parser does not
/// keep: a read that brings nothing for the idle time ends the stream, and so does a line, or an
/// event's lines together, over their caps, before more than that is handed on. Line ends are
/// read as the event-stream format has them, CR, LF or CR LF, and handed on as LF alone: a parser
/// that sees a CR last in what it has must wait for the next byte to know the line's end, which
/// would hold a stream's latest event back until the server's next keep-alive. Comment lines (":")
/// belong to no event.
/// </summary>
internal sealed class EventStreamLimits : Stream
{
    private readonly Stream _inner;
    private readonly TimeSpan _idle;
    private readonly int _maxLine, _maxEvent;
    private readonly CancellationToken _stop;
    private int _line, _event;
    private bool _afterCr, _comment;

    public EventStreamLimits(Stream inner, TimeSpan idle, int maxLine, int maxEvent, CancellationToken stop)
    {
        _inner = inner;
        _idle = idle;
        _maxLine = maxLine;
        _maxEvent = maxEvent;
        _stop = stop;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct, _stop);
        idle.CancelAfter(_idle);
        while (true)
        {
            int n = await _inner.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            if (n == 0) return 0;
            int kept = Normalize(buffer.Span[..n]);
            if (kept > 0) return kept; // a read that held only the LF of a CR LF is no end of the stream
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    /// <summary>Checks the caps and turns every line end into one LF, in place; returns the bytes kept.</summary>
    private int Normalize(Span<byte> bytes)
    {
        int kept = 0;
        foreach (byte b in bytes)
        {
            bool cr = b == (byte)'\r';
            if (b == (byte)'\n' && _afterCr) { _afterCr = false; continue; } // the LF of a CR LF
            _afterCr = cr;
            if (cr || b == (byte)'\n')
            {
                if (_line == 0) _event = 0; // a blank line ends the event
                _line = 0;
                _comment = false;
                bytes[kept++] = (byte)'\n';
                continue;
            }
            if (_line == 0) _comment = b == (byte)':';
            if (++_line > _maxLine) throw new IOException($"a line over the limit of {_maxLine} bytes");
            if (!_comment && ++_event > _maxEvent) throw new IOException($"an event over the limit of {_maxEvent} bytes");
            bytes[kept++] = b;
        }
        return kept;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
