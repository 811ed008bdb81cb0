using System;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>The real service in-process on a free loopback port, over a fresh data folder.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public readonly string Dir = Directory.CreateTempSubdirectory("grendar-backend-").FullName;
    public BackendServer Server = null!;
    public HttpClient Http = null!;

    public async Task InitializeAsync()
    {
        Server = await BackendServer.StartAsync("http://127.0.0.1:0", Dir);
        // A request sent with Expect: 100-continue waits this long for the service's answer before it
        // sends its body anyway; the default second is too short on a busy machine, and a refused body
        // written into the closed connection fails as a reset instead of the service's 413.
        var handler = new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) };
        Http = new HttpClient(handler) { BaseAddress = new Uri(Server.Url), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
