/*
 * Starts the backend, fills it over HTTP, measures the length of its answers and only then starts
 * the bare server, which needs those lengths as arguments. Run drives the whole sequence:
 * StartServer launches this same assembly in a server mode, NewToken fetches the tokens written
 * into the Lua scripts, Wrk turns one load run into a Cell, and Median reduces the cells to table
 * figures. Both servers stay up until the end, so the warm-up carries over to the measured cells.
 * The processes and the temporary folder belong to Run, whose finally block ends the first and
 * then deletes the second.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace Grendar.BackendBench;

/// <summary>
/// The side-by-side run: the backend and the bare API as two processes pinned to the same cores, wrk
/// pinned to other cores, each cell measured on one server and then on the other (the order swaps
/// every round), and the table of requests per second, backend ÷ bare.
/// </summary>
public static class SideBySide
{
    /// <summary>
    /// The table looks up 16 and 64 by literal value and its header names all three, so a change
    /// here must be made there too; a missing 16 or 64 would fail the lookup after the whole run.
    /// </summary>
    private static readonly int[] Connections = [1, 16, 64];

    private sealed record Route(string Name, string Path, string? Script);
    /// <summary>
    /// P99Ms and CpuUsPerRequest are NaN when wrk's output lacks the line they come from. Rps has
    /// no such fallback: Wrk throws without it.
    /// </summary>
    private sealed record Cell(double Rps, double P99Ms, long Errors, double CpuUsPerRequest);

    /// <summary>
    /// Returns 2 when wrk is missing and 0 once the table is printed; other failures leave as
    /// exceptions after the cleanup. rounds must be at least 1, or the table finds no cells to look
    /// up. The defaults of 2 rounds and 5 s give 4 routes × 3 connection counts × 2 servers × 2 × 5
    /// s = 240 s of measured load.
    /// </summary>
    public static async Task<int> Run(int rounds, int seconds)
    {
        if (FindOnPath("wrk") is null)
        {
            Console.Error.WriteLine("wrk is needed for the load (Debian: apt-get install wrk)");
            return 2;
        }
        // Linux: the servers on the first cores, the load on others. Elsewhere both run unpinned.
        int cores = Environment.ProcessorCount;
        bool pin = OperatingSystem.IsLinux() && FindOnPath("taskset") is not null && cores >= 8;
        // The two ranges must not overlap, or wrk would take time from the server it measures.
        // With 8 cores the servers get 0-1 and the load 4-7; from 12 cores on they get 0-3 and
        // 8-11.
        string serverCores = cores >= 12 ? "0-3" : "0-1", loadCores = cores >= 12 ? "8-11" : $"4-{cores - 1}";
        var dir = Directory.CreateTempSubdirectory("grendar-bench-").FullName;
        var children = new List<Process>();
        try
        {
            string backendUrl = $"http://127.0.0.1:{FreePort()}", bareUrl = $"http://127.0.0.1:{FreePort()}";
            // The configuration as shipped, without the fetch interval: every request gets the values, none a 429.
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            // The replacement is by exact text, spacing included, so it follows the wording of
            // DefaultFile: if that line is spelt differently, the file is written unchanged and no
            // error is raised. It must be written before the backend starts on this folder.
            File.WriteAllText(Path.Combine(dir, "data", Grendar.Backend.ConfigEndpoints.FileName),
                Grendar.Backend.ConfigEndpoints.DefaultFile.Replace("\"minimumFetchIntervalSeconds\": 5", "\"minimumFetchIntervalSeconds\": 0"));
            var backendProcess = await StartServer(pin ? serverCores : null, "serve-backend", backendUrl, Path.Combine(dir, "data"));
            children.Add(backendProcess);
            using var http = new HttpClient { BaseAddress = new Uri(backendUrl), Timeout = TimeSpan.FromSeconds(30) };
            var token = await NewToken(http);
            const string board = "bench_board";
            // Ten scores from 1000 to 2233, each posted with a token of its own, so the board has
            // content before its answer is measured below.
            for (int i = 0; i < 10; i++)
            {
                using var c = new HttpRequestMessage(HttpMethod.Post, "/leaderboards/" + board)
                {
                    Content = new StringContent($$"""{"player":"Player{{i}}","score":{{1000 + i * 137}}}""", Encoding.UTF8, "application/json"),
                };
                c.Headers.Add("X-Installation-Token", await NewToken(http));
                (await http.SendAsync(c)).EnsureSuccessStatusCode();
            }
            int configBytes = (await http.GetByteArrayAsync("/config")).Length;
            using var boardReq = new HttpRequestMessage(HttpMethod.Get, "/leaderboards/" + board);
            boardReq.Headers.Add("X-Installation-Token", token);
            int boardBytes = (await (await http.SendAsync(boardReq)).Content.ReadAsByteArrayAsync()).Length;
            // The answer to a batch of 50 without duplicates, 28 characters. It is plain ASCII, so
            // the string length is also the byte count.
            int eventsAnswer = """{"stored":50,"duplicates":0}""".Length;
            var bareProcess = await StartServer(pin ? serverCores : null, "serve-bare", bareUrl,
                configBytes.ToString(CultureInfo.InvariantCulture), boardBytes.ToString(CultureInfo.InvariantCulture), eventsAnswer.ToString(CultureInfo.InvariantCulture));
            children.Add(bareProcess);

            // The load comes from many installations, as it does from players: each request carries the
            // next of 64 tokens, so no one client's bucket sees it all.
            var tokens = new List<string>();
            for (int i = 0; i < 64; i++) tokens.Add(await NewToken(http));
            var tokenList = string.Join(", ", tokens.Select(t => "\"" + t + "\""));
            var events = Path.Combine(dir, "events.lua");
            // Eight hex digits drawn once per call of Run start every event id; the script adds
            // the thread number, the request counter and the index in the batch. The thread number
            // is needed because each wrk thread runs its own Lua state with its own counter.
            File.WriteAllText(events, EventsScript(Guid.NewGuid().ToString("N")[..8], tokenList));
            var gets = Path.Combine(dir, "get.lua");
            File.WriteAllText(gets, GetScript(tokenList));
            var routes = new[]
            {
                new Route("GET /health", "/health", gets),
                new Route("GET /config", "/config", gets),
                new Route("GET /leaderboards/{id}", "/leaderboards/" + board, gets),
                new Route("POST /analytics/events, 50 per batch", "/analytics/events", events),
            };
            // Each key collects one cell per round; backend is true for the backend and false for
            // the bare server.
            var results = new Dictionary<(string route, int conns, bool backend), List<Cell>>();
            Console.WriteLine($"servers on cores {(pin ? serverCores : "any")}, wrk on cores {(pin ? loadCores : "any")}; {rounds} rounds of {seconds} s per cell");
            foreach (var r in routes)
            {
                // Warm both servers on the route (JIT, pools, caches) before anything counts.
                await Wrk(pin ? loadCores : null, backendUrl + r.Path, r.Script, token, 16, 3, backendProcess);
                await Wrk(pin ? loadCores : null, bareUrl + r.Path, r.Script, token, 16, 3, bareProcess);
            }
            for (int round = 0; round < rounds; round++)
                foreach (var r in routes)
                    foreach (var conns in Connections)
                        foreach (bool backend in round % 2 == 0 ? new[] { true, false } : new[] { false, true })
                        {
                            // The process passed must be the one behind the URL, since Wrk charges
                            // its processor time to the requests sent there.
                            var cell = await Wrk(pin ? loadCores : null, (backend ? backendUrl : bareUrl) + r.Path, r.Script, token, conns, seconds, backend ? backendProcess : bareProcess);
                            var key = (r.Name, conns, backend);
                            if (!results.TryGetValue(key, out var list)) results[key] = list = new List<Cell>();
                            list.Add(cell);
                        }

            Console.WriteLine();
            Console.WriteLine("| route | backend ÷ bare at 1 / 16 / 64 connections | backend req/s | bare req/s | CPU µs per request at 16, backend / bare | backend p99 at 64 |");
            Console.WriteLine("|---|---|---|---|---|---|");
            foreach (var r in routes)
            {
                var ratios = new List<string>();
                var b = new List<string>();
                var bare = new List<string>();
                foreach (var conns in Connections)
                {
                    double rb = Median(results[(r.Name, conns, true)].Select(c => c.Rps));
                    double rr = Median(results[(r.Name, conns, false)].Select(c => c.Rps));
                    // A ratio of medians, not a median of per-round ratios: backend rounds of
                    // 40000 and 44000 against a bare median of 60000 give 42000 / 60000 = 0.70.
                    ratios.Add((rb / rr).ToString("0.00", CultureInfo.InvariantCulture));
                    b.Add(rb.ToString("0", CultureInfo.InvariantCulture));
                    bare.Add(rr.ToString("0", CultureInfo.InvariantCulture));
                }
                double p99 = Median(results[(r.Name, 64, true)].Select(c => c.P99Ms));
                double cpuB = Median(results[(r.Name, 16, true)].Select(c => c.CpuUsPerRequest));
                double cpuR = Median(results[(r.Name, 16, false)].Select(c => c.CpuUsPerRequest));
                // Sums over all rounds and connection counts for the backend only; the warm-up's
                // cells were discarded and do not count.
                long errors = results.Where(kv => kv.Key.route == r.Name && kv.Key.backend).Sum(kv => kv.Value.Sum(c => c.Errors));
                Console.WriteLine($"| {r.Name} | {string.Join(" / ", ratios)} | {string.Join(" / ", b)} | {string.Join(" / ", bare)} | {cpuB.ToString("0", CultureInfo.InvariantCulture)} / {cpuR.ToString("0", CultureInfo.InvariantCulture)} | {p99.ToString("0.0", CultureInfo.InvariantCulture)} ms{(errors > 0 ? $" ({errors} answers not 2xx)" : "")} |");
            }
            return 0;
        }
        finally
        {
            // The servers go first because the backend's data folder lies inside the directory
            // deleted next. A process may exit between the check and the kill, which is the
            // exception ignored here.
            foreach (var p in children)
            {
                try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With $$ only doubled braces interpolate, so Lua's single braces stay literal. The nil method
    /// and path leave wrk's own GET and URL path in place. Lua tables count from 1, hence the + 1:
    /// with 64 tokens, request 63 takes token 64 and request 64 takes token 1.
    /// </summary>
    private static string GetScript(string tokens) => $$"""
        local tokens = { {{tokens}} }
        local counter = 0
        function request()
          counter = counter + 1
          return wrk.format(nil, nil, { ["X-Installation-Token"] = tokens[counter % #tokens + 1] })
        end
        """;

    /// <summary>Unique ids per request, so every batch is stored and none is a duplicate.</summary>
    private static string EventsScript(string run, string tokens) => $$"""
        local tokens = { {{tokens}} }
        local counter = 0
        local threads = 0
        function setup(thread)
          threads = threads + 1
          thread:set("tid", threads)
        end
        function request()
          counter = counter + 1
          local parts = {}
          for i = 1, 50 do
            parts[i] = string.format('{"id":"{{run}}-%d-%d-%d","kind":"design","eventId":"Bench:Event:%d","time":"2026-01-01T00:00:00Z","session":"bench"}', tid, counter, i, i % 7)
          end
          return wrk.format("POST", nil, { ["Content-Type"] = "application/json", ["X-Installation-Token"] = tokens[counter % #tokens + 1] }, '{"events":[' .. table.concat(parts, ",") .. ']}')
        end
        """;

    private static async Task<Cell> Wrk(string? cores, string url, string? script, string token, int conns, int seconds, Process server)
    {
        // Read before wrk starts and again after it exits, so the difference covers the whole load
        // run.
        double cpu0 = CpuSeconds(server);
        var args = new List<string>();
        string program = "wrk";
        if (cores is not null) { program = "taskset"; args.AddRange(["-c", cores, "wrk"]); }
        // wrk refuses fewer connections than threads, hence the minimum: 1 connection runs on 1
        // thread, 16 on 4 threads with 4 each, 64 on 4 with 16 each.
        args.AddRange(["-t", Math.Min(conns, 4).ToString(CultureInfo.InvariantCulture), "-c", conns.ToString(CultureInfo.InvariantCulture),
            "-d", seconds + "s", "--latency", "--timeout", "10s", "-H", "X-Installation-Token: " + token]);
        if (script is not null) args.AddRange(["-s", script]);
        args.Add(url);
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting for the exit; in the other order a full pipe could block
        // wrk and the wait with it.
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        var rps = Regex.Match(output, @"Requests/sec:\s+([0-9.]+)");
        if (!rps.Success) throw new InvalidOperationException("wrk gave no figure: " + output + await p.StandardError.ReadToEndAsync());
        var p99 = Regex.Match(output, @"99%\s+([0-9.]+)(us|ms|s)");
        // wrk picks the unit by size, so everything is brought to milliseconds: 850.00us becomes
        // 0.85 and 1.20s becomes 1200.
        double ms = p99.Success ? double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture) * (p99.Groups[2].Value switch { "us" => 0.001, "s" => 1000, _ => 1 }) : double.NaN;
        // wrk prints this line only when there were such answers, so its absence means 0.
        var bad = Regex.Match(output, @"Non-2xx or 3xx responses:\s+(\d+)");
        var total = Regex.Match(output, @"(\d+) requests in");
        // Seconds of processor time to microseconds per request: 10 s spent on 400000 requests is
        // 25.
        double cpuPer = total.Success ? (CpuSeconds(server) - cpu0) * 1e6 / double.Parse(total.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Cell(double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture), ms, bad.Success ? long.Parse(bad.Groups[1].Value, CultureInfo.InvariantCulture) : 0, cpuPer);
    }

    /// <summary>
    /// The server's processor time so far. On a machine other work shares, time per request moves far
    /// less than requests per second do, so the table gives both.
    /// </summary>
    private static double CpuSeconds(Process p)
    {
        // Drops the values cached in the Process object, so the later reading is not a repeat of
        // the earlier one.
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>
    /// args[0] is the server mode that Program.Main switches on. The process is returned only after
    /// it prints "listening", which both hosts do once they have started, so callers may send
    /// requests at once.
    /// </summary>
    private static async Task<Process> StartServer(string? cores, params string[] args)
    {
        var dll = typeof(Program).Assembly.Location;
        // Standard error is left alone, so a server's error messages appear on the bench's own
        // console.
        var psi = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = false };
        // taskset sets the cores and then replaces itself with dotnet, keeping the process id, so
        // CpuSeconds reads the server's time and not a wrapper's.
        if (cores is not null) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(cores); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set for both servers, so they are compared under the same garbage collector mode.
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi)!;
        var ready = Task.Run(async () =>
        {
            string? line;
            while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
                if (line == "listening") return true;
            // The output ended without the line, which means the server exited early; this fails
            // at once instead of waiting out the 120 s.
            return false;
        });
        if (await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(120))) != ready || !ready.Result)
        {
            // The caller has no handle to this process yet, so its cleanup could not end it.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"{args[0]} did not start");
        }
        // Keep reading its output so a full pipe never stalls it.
        _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
        return p;
    }

    private static async Task<string> NewToken(HttpClient http)
    {
        using var r = await http.PostAsync("/installations", null);
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// An even count averages the middle two, so with 2 rounds 100 and 300 give 200; with 3 rounds
    /// the middle one is taken. An empty sequence gives NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Looks for the exact file name in PATH order and gives null when no folder has it; no
    /// extension is tried.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Port 0 lets the system choose. The number must be read before Stop, and the listener closed
    /// so that the server can bind the port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
