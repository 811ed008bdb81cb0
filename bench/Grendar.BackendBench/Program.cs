using System;
using System.Globalization;
using System.Threading.Tasks;

namespace Grendar.BackendBench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Grendar.BackendBench -- [rounds] [seconds]</c> runs the
/// backend and a bare minimal API side by side and prints requests per second, backend ÷ bare, at 1, 16
/// and 64 connections for each route (default 2 rounds of 5 s per cell). The servers share the same
/// cores and the load generator (wrk) runs on others. The other modes are the two servers it starts.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "serve-backend":
                return await BackendHost.Serve(args[1], args[2], args.Length > 3 ? args[3] : null);
            case "serve-bare":
                return await BareApi.Serve(args[1], Int(args, 2, 256), Int(args, 3, 1024), Int(args, 4, 32));
            default:
                return await SideBySide.Run(Int(args, 0, 2), Int(args, 1, 5));
        }
    }

    private static int Int(string[] args, int i, int fallback)
        => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
