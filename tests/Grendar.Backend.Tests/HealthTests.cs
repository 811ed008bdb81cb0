/*
 * Starts the service directly on a loopback socket, without the shared fixture, to check startup
 * itself: the port, the data folder and the first answers. Each test uses a uniquely named
 * temporary folder and deletes it after the server has stopped.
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
            // Port 0 asks the system for a free port, so the client has to take the real address
            // from server.Url.
            await using var server = await BackendServer.StartAsync("http://127.0.0.1:0", dir);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
            var r = await http.GetAsync("/health");
            Assert.True(r.IsSuccessStatusCode);
            Assert.NotNull(r.Headers.Date);
            Assert.NotEqual(0, new Uri(server.Url).Port);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task ARelativeDataFolder_IsTakenFromTheWorkingFolder_AndServesTheMedia()
    {
        var dir = Path.Combine(Path.GetTempPath(), "grendar-backend-" + Guid.NewGuid().ToString("N"));
        // GetRelativePath returns an absolute path when there is no relative one, as between
        // Windows drives; the next assertion keeps the test from passing without trying its case.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, dir);
        Assert.False(Path.IsPathRooted(relative));
        try
        {
            await using var server = await BackendServer.StartAsync("http://127.0.0.1:0", relative);
            Assert.Equal(dir, server.DataDir);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
            var r = await http.GetAsync("/promo/media/skyhook-rally.png");
            Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
