using System;
using System.Threading.Tasks;
using Grendar.Backend;
using Microsoft.Extensions.Logging;

namespace Grendar.BackendBench;

/// <summary>The backend as it ships, except for per-client limits too high to trip: one load generator is one client.</summary>
public static class BackendHost
{
    public static async Task<int> Serve(string url, string dataDir, string? postgres)
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            Urls = url,
            DataDir = dataDir,
            Postgres = postgres,
            Limits = ClientLimits.Unbounded,
            Configure = b => b.Logging.SetMinimumLevel(LogLevel.Warning),
        });
        Console.WriteLine("listening");
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        return 0;
    }
}
