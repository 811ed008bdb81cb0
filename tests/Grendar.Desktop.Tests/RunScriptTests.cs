/*
 * Runs run.sh through bash on a virtual screen of its own and judges the run by what it left
 * behind. The exit code comes first, then the game's log for a completed remote configuration
 * fetch, then the port named in backend.log, which must refuse a connection. Both logs lie in the
 * temporary folder passed as --data-dir.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit;

namespace Grendar.Desktop.Tests;

[Collection(SourceBuilds.Name)]
public sealed class RunScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-runsh-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding both run.sh and Grendar.slnx; the
    /// command starts ./run.sh, so that folder must be the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "run.sh")) && File.Exists(Path.Combine(d.FullName, "Grendar.slnx"))) return d.FullName;
        throw new InvalidOperationException("run.sh not found above the test folder");
    }

    [Fact]
    public async System.Threading.Tasks.Task RunScript_StartsTheBackendBesideTheGame_AndStopsItWhenTheGameExits()
    {
        string script = $"./run.sh --scene CaoDi --frames 240 --data-dir \"{_dir}\"";
        using var screen = VirtualScreen.Start();
        // The command sits inside the double quotes of bash -c, so its own quotes are escaped to
        // keep it one argument.
        var psi = new ProcessStartInfo("bash", $"-c \"{script.Replace("\"", "\\\"")}\"");
        psi.Environment["DISPLAY"] = screen.Display;
        psi.WorkingDirectory = RepoRoot();
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the script runs; a full one would block it and the wait
        // below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var bound = new System.Threading.CancellationTokenSource(TimeSpan.FromMinutes(5));
        try { await p.WaitForExitAsync(bound.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("run.sh did not finish"); }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);

        var log = File.ReadAllText(Path.Combine(_dir, "log", "grendar.log"));
        Assert.Contains("RemoteConfig configured and ready!", log);
        Assert.Contains("Fetch completed successfully!", log);
        Assert.Contains("Remote data loaded and ready (last fetch time ", log);

        // The backend the script started is gone with the game: its port no longer answers.
        var m = Regex.Match(File.ReadAllText(Path.Combine(_dir, "backend.log")), @"listening on http://127\.0\.0\.1:(\d+)");
        Assert.True(m.Success, output);
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", int.Parse(m.Groups[1].Value)));
    }
}
