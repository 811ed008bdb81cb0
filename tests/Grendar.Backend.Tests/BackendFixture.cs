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
        Http = new HttpClient { BaseAddress = new Uri(Server.Url), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
