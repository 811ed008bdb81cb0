using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// Tests that build the source projects (the release script, the run script) or run what they build
/// in place: two builds of one project must not overlap, so these take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SourceBuilds
{
    public const string Name = "builds from the sources";
}

/// <summary>A test that runs the Windows build: skipped, saying why, on a machine without Wine.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (ReleaseBuilds.Wine is null) Skip = "wine is not installed (Debian: apt-get install wine64; .ci/run installs it): the Windows build is not run";
    }
}

/// <summary>
/// The release builds of the other systems, made once by the release script for every test here
/// (publishing is most of the time these tests take) and removed at the end.
/// </summary>
public sealed class ReleaseBuilds : IDisposable
{
    public static readonly string? Wine = FindWine();
    private readonly string _root = Directory.CreateTempSubdirectory("grendar-release-").FullName;
    private readonly Dictionary<string, string> _built = new();

    private static string? FindWine()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in new[] { "wine", "wine64" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        // Debian's wine64 alone, without the wine package's commands on the path.
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "release.sh")) && File.Exists(Path.Combine(d.FullName, "Grendar.slnx"))) return d.FullName;
        throw new InvalidOperationException("release.sh not found above the test folder");
    }

    /// <summary>The unpacked release folder of <paramref name="rid"/>, published on first use.</summary>
    public string Folder(string rid)
    {
        lock (_built)
        {
            if (_built.TryGetValue(rid, out var done)) return done;
            var psi = new ProcessStartInfo("bash", $"release.sh --rid {rid} --no-archive --version test --out \"{_root}\"")
            {
                WorkingDirectory = RepoRoot(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var (code, output) = Run(psi, TimeSpan.FromMinutes(15), "release.sh");
            Assert.True(code == 0, output);
            var folder = Path.Combine(_root, $"Grendar-test-{rid}");
            Assert.True(Directory.Exists(folder), output);
            _built[rid] = folder;
            return folder;
        }
    }

    /// <summary>Runs to the end (killed with its children when it takes longer than <paramref name="limit"/>).</summary>
    public static (int code, string output) Run(ProcessStartInfo psi, TimeSpan limit, string what)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {what}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            p.WaitForExit(10_000);
            throw new TimeoutException($"{what} did not finish in {limit.TotalMinutes} min");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }
}

/// <summary>
/// The Windows build runs here under Wine: a seeded headless battle ends as the Linux build of the
/// same commit ends it, and a window draws the battle with the interface font. The macOS build is
/// published and checked for what it ships; it cannot be run on this machine.
/// </summary>
[Collection(SourceBuilds.Name)]
public sealed class OtherSystemsTests : IClassFixture<ReleaseBuilds>, IDisposable
{
    private const string Battle = "--headless --offline --scene CaoDi --autopilot --seed 5 --frames 6000";
    private readonly ReleaseBuilds _builds;
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-wine-").FullName;

    public OtherSystemsTests(ReleaseBuilds builds) => _builds = builds;

    private string Prefix => Path.Combine(_dir, "prefix");

    /// <summary>A Linux path as the Windows build sees it: Wine maps the host's root to drive Z:.</summary>
    private static string OnZ(string path) => "Z:" + path.Replace('/', '\\');

    private (int code, string output) RunWine(string folder, string args, string? display)
    {
        var psi = new ProcessStartInfo(ReleaseBuilds.Wine!, $"Grendar.Desktop.exe {args}")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        try { return ReleaseBuilds.Run(psi, TimeSpan.FromMinutes(5), $"the Windows build ({args})"); }
        finally { StopWineServer(); }
    }

    /// <summary>
    /// A Wine server started without a display cannot serve a window later (the window library then
    /// fails to make its helper window), so every run ends with its server.
    /// </summary>
    private void StopWineServer()
    {
        var server = Path.Combine(Path.GetDirectoryName(ReleaseBuilds.Wine!)!, "wineserver");
        if (!File.Exists(server)) server = "wineserver";
        var psi = new ProcessStartInfo(server, "-k") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["WINEPREFIX"] = Prefix;
        try { ReleaseBuilds.Run(psi, TimeSpan.FromMinutes(1), "wineserver -k"); }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static JsonElement Report(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    [WineFact]
    public void WindowsBuild_UnderWine_PlaysTheSeededBattle_AsLinuxDoes_AndDrawsItsWindowWithTheInterfaceFont()
    {
        var folder = _builds.Folder("win-x64");
        Assert.True(File.Exists(Path.Combine(folder, "backend", "Grendar.Backend.exe")));

        var linuxReport = Path.Combine(_dir, "linux.json");
        var (code, output) = DesktopProcess.Run($"{Battle} --data-dir \"{Path.Combine(_dir, "linux")}\" --report \"{linuxReport}\"");
        Assert.True(code == 0, output);
        var windowsReport = Path.Combine(_dir, "windows.json");
        (code, output) = RunWine(folder, $"{Battle} --data-dir {OnZ(Path.Combine(_dir, "windows"))} --report {OnZ(windowsReport)}", display: null);
        Assert.True(code == 0 && File.Exists(windowsReport), output);
        var linux = Report(linuxReport);
        var windows = Report(windowsReport);
        Assert.True(linux.GetProperty("kills").GetInt32() > 0, "the seeded battle should destroy enemies, or the comparison says nothing");
        foreach (var key in new[] { "frames", "kills", "score", "circle", "wave", "scene" })
            Assert.True(linux.GetProperty(key).ToString() == windows.GetProperty(key).ToString(), $"{key}: Linux {linux.GetProperty(key)}, Windows {windows.GetProperty(key)}");
        Assert.Equal(0, windows.GetProperty("unhandledExceptions").GetInt32());

        using var screen = VirtualScreen.Start("1600x900");
        var shot = Path.Combine(_dir, "window.png");
        var windowReport = Path.Combine(_dir, "window.json");
        (code, output) = RunWine(folder, $"--offline --scene CaoDi --autopilot --seed 5 --frames 240 --screenshot {OnZ(shot)} --screenshot-frame 200 " +
                                         $"--data-dir {OnZ(Path.Combine(_dir, "window"))} --report {OnZ(windowReport)}", screen.Display);
        Assert.True(code == 0 && File.Exists(windowReport) && File.Exists(shot), output);
        var window = Report(windowReport);
        // The interface font (the one shipped in fonts/, or the host's through Wine's drive Z:), not the library's pixel font.
        Assert.Equal("NotoSansCJK-Regular.ttc", window.GetProperty("interfaceFont").GetString());
        Assert.True(window.GetProperty("interfaceGlyphs").GetInt32() > 0);
        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var colours = new HashSet<int>();
        for (int i = 0; i < picture.Data.Length; i += 4 * 97) colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
        Assert.True(colours.Count > 50, $"the screenshot has {colours.Count} colours: not a drawn battle");
    }

    [WineFact]
    public void WindowsBuild_UnderWine_CountsClicksQuickerThanAFrame()
    {
        // xdotool's click goes down and up 12 ms apart: the window library alone sees none of them.
        var folder = _builds.Folder("win-x64");
        var data = Path.Combine(_dir, "clicks");
        Directory.CreateDirectory(data);
        var ready = Path.Combine(data, "ready.png");
        var script = Path.Combine(_dir, "clicks.sh");
        File.WriteAllText(script, $$"""
            cd "{{folder}}"
            "{{ReleaseBuilds.Wine}}" Grendar.Desktop.exe --offline --scene HostCheck --frames 1200 --accept-privacy --verbose --data-dir '{{OnZ(data)}}' --screenshot '{{OnZ(ready)}}' --screenshot-frame 20 > "{{data}}/out.txt" 2>&1 &
            game=$!
            for i in $(seq 1 480); do [ -f "{{ready}}" ] && break; kill -0 $game 2>/dev/null || break; sleep 0.25; done
            sleep 1
            win=$(xdotool search --name '^Grendar$' | head -n 1)
            [ -n "$win" ] || { echo "no window appeared"; kill $game; exit 3; }
            # The counting button's centre in the 1280x720 window.
            xdotool mousemove --window "$win" 520 220
            sleep 0.3
            for i in 1 2 3; do xdotool click 1; sleep 0.4; done
            wait $game
            echo "game exit code: $?"
            """);
        using var screen = VirtualScreen.Start("1600x900");
        var psi = new ProcessStartInfo("bash", $"\"{script}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = screen.Display;
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        string log;
        try { log = ReleaseBuilds.Run(psi, TimeSpan.FromMinutes(5), "the click script").output; }
        finally { StopWineServer(); }
        var output = Path.Combine(data, "out.txt");
        log += File.Exists(output) ? File.ReadAllText(output) : "";
        Assert.Contains("game exit code: 0", log);
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(log, "HostCheck button clicked").Count);
    }

    [Fact]
    public void MacBuild_Publishes_AsAnAppleSiliconApplicationBundle_WithTheBackendFontAndHowTo()
    {
        var folder = _builds.Folder("osx-arm64");
        var app = Path.Combine(folder, "Grendar.app", "Contents");
        Assert.True(File.Exists(Path.Combine(folder, "HOW-TO-START.txt")));
        foreach (var file in new[] { "Grendar.Desktop", "backend/Grendar.Backend", "product.json", "fonts/NotoSansCJK-Regular.ttc", "libraylib.dylib", "libe_sqlite3.dylib" })
            Assert.True(File.Exists(Path.Combine(app, "MacOS", file)), $"{file} is missing from the macOS build");
        // Mach-O, 64-bit, ARM64: magic 0xFEEDFACF and CPU type 0x0100000C, little-endian.
        var head = new byte[8];
        using (var f = File.OpenRead(Path.Combine(app, "MacOS", "Grendar.Desktop"))) f.ReadExactly(head);
        Assert.Equal(0xFEEDFACFu, BitConverter.ToUInt32(head, 0));
        Assert.Equal(0x0100000Cu, BitConverter.ToUInt32(head, 4));
        // The bundle names its executable and its icon; the icon file is an icns container of PNG pictures.
        var plist = System.Xml.Linq.XDocument.Load(Path.Combine(app, "Info.plist"));
        string? Value(string key)
        {
            foreach (var k in plist.Descendants("key"))
                if (k.Value == key) return (k.NextNode as System.Xml.Linq.XElement)?.Value;
            return null;
        }
        Assert.Equal("Grendar.Desktop", Value("CFBundleExecutable"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        var icon = File.ReadAllBytes(Path.Combine(app, "Resources", Value("CFBundleIconFile") + ".icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icon, 0, 4));
        Assert.Equal(icon.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
        Assert.Equal("ic08", System.Text.Encoding.ASCII.GetString(icon, 8, 4));
        var picture = StbImageSharp.ImageResult.FromMemory(icon[16..], StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (picture.Width, picture.Height));
        Assert.Contains("Application Support/Grendar", File.ReadAllText(Path.Combine(folder, "HOW-TO-START.txt")));
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }
}

/// <summary>The Linux archive's install.sh, run on a stand-in of the unpacked folder with a home of its own.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-install-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private (int code, string output) Install(string folder, string args = "")
    {
        var psi = new ProcessStartInfo("sh", $"\"{Path.Combine(folder, "install.sh")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["HOME"] = Path.Combine(_dir, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data");
        return ReleaseBuilds.Run(psi, TimeSpan.FromMinutes(1), "install.sh");
    }

    private string Folder(string name)
    {
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(folder);
        var packaging = Path.Combine(ReleaseBuilds.RepoRoot(), "packaging");
        File.Copy(Path.Combine(packaging, "install.sh"), Path.Combine(folder, "install.sh"));
        File.Copy(Path.Combine(packaging, "grendar.desktop"), Path.Combine(folder, "grendar.desktop"));
        File.WriteAllBytes(Path.Combine(folder, "grendar.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        File.WriteAllText(Path.Combine(folder, "Grendar.Desktop"), "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(folder, "Grendar.Desktop"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    [Fact]
    public void Install_AddsAMenuEntryForTheUnpackedFolder_AndUninstallRemovesIt()
    {
        var folder = Folder("Grendar game");
        var (code, output) = Install(folder);
        Assert.True(code == 0, output);
        var entry = Path.Combine(_dir, "data", "applications", "grendar.desktop");
        var text = File.ReadAllText(entry);
        Assert.Contains($"Exec=\"{folder}/Grendar.Desktop\"", text);
        Assert.Contains($"Path={folder}\n", text);
        Assert.Contains("Icon=grendar\n", text);
        Assert.DoesNotContain("@DIR@", text);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "icons", "hicolor", "256x256", "apps", "grendar.png")));

        (code, output) = Install(folder, "--uninstall");
        Assert.True(code == 0, output);
        Assert.False(File.Exists(entry));
    }

    [Fact]
    public void Install_RefusesAFolderWhosePathTheEntryWouldMisread()
    {
        var folder = Folder("odd$name");
        var (code, output) = Install(folder);
        Assert.NotEqual(0, code);
        Assert.Contains("move the game", output);
        Assert.False(File.Exists(Path.Combine(_dir, "data", "applications", "grendar.desktop")));
    }
}

/// <summary>The backend a release ships beside the game, started for the run and stopped with it.</summary>
[Collection(SourceBuilds.Name)]
public sealed class BundledBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-bundled-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async System.Threading.Tasks.Task TheBackendBesideTheGame_ListensOnLoopback_AndStopsWhenTheRunEnds()
    {
        // A release's layout: the backend's own build in backend/ beside the game.
        var built = Path.Combine(ReleaseBuilds.RepoRoot(), "src", "Grendar.Backend", "bin", "Release", "net10.0");
        Assert.True(File.Exists(Path.Combine(built, "Grendar.Backend")), "the backend's build is missing");
        Directory.CreateSymbolicLink(Path.Combine(_dir, BundledBackend.Folder), built);
        Assert.Null(BundledBackend.Start(Path.Combine(_dir, "nowhere"), null));

        var data = Path.Combine(_dir, "data");
        var backend = BundledBackend.Start(_dir, data);
        Assert.NotNull(backend);
        int pid;
        using (backend)
        {
            var url = backend!.WaitForUrl(TimeSpan.FromSeconds(60));
            Assert.NotNull(url);
            Assert.StartsWith("http://127.0.0.1:", url);
            using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(url + "/health")).StatusCode);
            Assert.True(File.Exists(Path.Combine(data, BundledBackend.Folder, "config.json")), "its data goes under the game's data folder");
            pid = backend.ProcessId;
        }
        // Stopped by the end of its input, not left running.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(pid));
    }
}
