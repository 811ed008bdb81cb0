using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The game downloading the house-ad catalogue, killed with SIGKILL at random moments: whatever the
/// moment, every file in the cache under its final name is complete (icons decode; videos are the
/// served bytes exactly, which ffprobe reads as whole videos).
/// </summary>
public sealed class PromoKillTests : IAsyncLifetime
{
    private const int Kills = 100, Workers = 8;
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-promo-kill-").FullName;
    private BackendServer _backend = null!;

    public async Task InitializeAsync()
    {
        // The default configuration, without the minimum interval between fetches: each game of a
        // worker keeps its installation, and must not be throttled seconds after the one before.
        var data = Path.Combine(_dir, "backend");
        Directory.CreateDirectory(data);
        Assert.Contains("\"minimumFetchIntervalSeconds\": 5", ConfigEndpoints.DefaultFile);
        File.WriteAllText(Path.Combine(data, ConfigEndpoints.FileName),
            ConfigEndpoints.DefaultFile.Replace("\"minimumFetchIntervalSeconds\": 5", "\"minimumFetchIntervalSeconds\": 0"));
        // A hundred games from one address in a few minutes: the per-address limits of a real service
        // would make them wait, and this test is about what a kill leaves in the cache.
        _backend = await BackendServer.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = data, Limits = ClientLimits.Unbounded });
    }

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static bool Probe(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); return false; }
        return p.ExitCode == 0 && errors.Result.Trim().Length == 0 && int.TryParse(output.Result.Trim(), out int n)
               && n == CrossPromotionEndpoints.VideoFps * CrossPromotionEndpoints.VideoSeconds;
    }

    /// <summary>
    /// The game at the lowest scheduling priority: a headless run steps frames as fast as it can, and
    /// eight of them must not starve the other tests running beside this one.
    /// </summary>
    private static Process StartChild(string args)
    {
        var psi = new ProcessStartInfo("nice", $"-n 19 dotnet \"{DesktopProcess.Dll}\" {args}")
        {
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(DesktopProcess.Dll)!,
        };
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
    }

    [Fact]
    public void KilledAtRandomMomentsWhileDownloading_LeavesOnlyCompleteFilesInTheCache()
    {
        // The served videos, by the name the game caches them under; each probed whole once.
        var videos = new Dictionary<string, byte[]>();
        foreach (var app in CrossPromotionEndpoints.Apps)
        {
            var source = Path.Combine(_backend.DataDir, CrossPromotionEndpoints.Folder, "media", app.Slug + ".mp4");
            Assert.True(Probe(source), $"served video {source} is not whole");
            videos[MyAds.CacheName($"{_backend.Url}/promo/media/{app.Slug}.mp4") + ".mp4"] = File.ReadAllBytes(source);
        }

        int partialRuns = 0, filesChecked = 0;
        var failures = new List<string>();
        Parallel.For(0, Workers, w =>
        {
            var rng = new Random(2000 + w);
            var data = Path.Combine(_dir, "game" + w);
            var cache = Path.Combine(data, "ADCache");
            int fullRunMs = 0;
            for (int i = 0; i < Kills / Workers; i++)
            {
                // Mostly from an empty cache; now and then over what an earlier killed run left.
                if (i % 4 != 3 && Directory.Exists(cache)) Directory.Delete(cache, true);
                using var p = StartChild($"--scene PromoCheck --accept-privacy --headless --frames 100000000 --backend {_backend.Url} --data-dir \"{data}\"");
                if (i == 0)
                {
                    // The first run of each worker times a whole download on this machine, as loaded as it is now;
                    // the others are killed at random moments within that time.
                    var sw = Stopwatch.StartNew();
                    while ((!Directory.Exists(cache) || Directory.GetFiles(cache).Length < 8) && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(5);
                    fullRunMs = (int)sw.ElapsedMilliseconds;
                }
                else Thread.Sleep(rng.Next(0, fullRunMs * 5 / 4 + 1));
                p.Kill(); // SIGKILL
                Assert.True(p.WaitForExit(10_000));
                if (!Directory.Exists(cache)) continue;
                var files = Directory.GetFiles(cache).Where(f => !Path.GetFileName(f).EndsWith(".part", StringComparison.Ordinal)).ToArray();
                if (files.Length is > 0 and < 8) Interlocked.Increment(ref partialRuns);
                foreach (var f in files)
                {
                    Interlocked.Increment(ref filesChecked);
                    var name = Path.GetFileName(f);
                    var bytes = File.ReadAllBytes(f);
                    bool ok = name.EndsWith(".mp4", StringComparison.Ordinal)
                        ? videos.TryGetValue(name, out var served) && served.AsSpan().SequenceEqual(bytes) || Probe(f)
                        : ImageCodec.Decode(bytes) is not null;
                    if (!ok) lock (failures) failures.Add($"worker {w} kill {i}: broken {name} ({bytes.Length} bytes)");
                }
            }
        });
        Assert.Empty(failures);
        Assert.True(filesChecked > 0, "no run got as far as caching a file");
        Assert.True(partialRuns > 0, "no kill landed in the middle of the chain");
    }
}
