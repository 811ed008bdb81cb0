using System;
using Grendar.TestSupport;

namespace Grendar.Sdk.Tests.Advertising;

/// <summary>
/// A loopback HTTP server that answers every request with the status and Date header the test
/// sets (or none), and counts the requests. Stands in for a time source whose clock the test owns.
/// </summary>
internal sealed class TimeSourceServer : IDisposable
{
    private readonly LoopbackServer _server;

    /// <summary>The Date header to send; null sends none.</summary>
    public volatile string? Date;
    public volatile int Status = 200;
    public int Hits => _server.Requests;
    public string Url { get; }

    public TimeSourceServer()
    {
        _server = new LoopbackServer((_, s, ct) =>
        {
            var date = Date;
            return LoopbackServer.Write(s, $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\n" + (date is null ? "" : $"Date: {date}\r\n") + "Content-Length: 2\r\nConnection: close\r\n\r\nok", ct);
        });
        Url = _server.Url("/");
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string ClosedUrl() => $"http://127.0.0.1:{LoopbackServer.FreePort()}/";

    public void Dispose() => _server.Dispose();
}
