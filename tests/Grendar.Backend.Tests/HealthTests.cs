/*
 * Starts the service on port 0, which lets the system pick a free port, and asks it for its
 * health. The address to call must be read from server.Url after the start.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

public sealed class HealthTests
{
    [Fact]
    public async Task StartsOnAFreePort_AndAnswersHealthWithADateHeader()
    {
        var dir = Path.Combine(Path.GetTempPath(), "grendar-backend-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await BackendServer.StartAsync("http://127.0.0.1:0", dir);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
            var r = await http.GetAsync("/health");
            Assert.True(r.IsSuccessStatusCode);
            Assert.NotNull(r.Headers.Date);
            Assert.NotEqual(0, new Uri(server.Url).Port);
        }
        finally
        {
            // The server is disposed on leaving the try block, so it has stopped before its folder
            // is deleted.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
