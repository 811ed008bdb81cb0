using System;
using System.IO;
using System.Threading.Tasks;
using Grendar.Backend;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The ads in the real window take the quick clicks every other button takes (<c>xdotool click</c>:
/// the press and its release inside one frame): the interstitial's close mark closes it, and a click
/// on the banner opens the advertiser's link with the system's opener.
/// </summary>
public sealed class AdClickWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-adclick-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task QuickClicks_CloseTheInterstitial_AndOpenTheBannersLink()
    {
        if (OperatingSystem.IsWindows()) return;   // an X display and a shell script
        await using var backend = await BackendServer.StartAsync("http://127.0.0.1:0", Path.Combine(_dir, "backend"));
        var game = Path.Combine(_dir, "game");
        var bin = Path.Combine(_dir, "bin");
        var opened = Path.Combine(_dir, "opened.txt");
        Directory.CreateDirectory(bin);
        // The system's opener, as the game finds it on the PATH: it records the link and reports success.
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"{opened}\"\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(_dir, "ads.sh");
        // 1280 x 720: the pause button (895,38); the interstitial's close mark (1240,40), there once 5 s have
        // passed; with the pause panel the banner comes up along the bottom 72 px.
        File.WriteAllText(script, $$"""
            export PATH="{{bin}}:$PATH"
            dotnet "{{DesktopProcess.Dll}}" --scene AdsCheck --accept-privacy --seed 3 --data-dir "{{game}}" --backend "{{backend.Url}}" &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            sleep 6
            xdotool mousemove 895 38 sleep 0.3 click 1
            sleep 7
            xdotool mousemove 1240 40 sleep 0.3 click 1
            sleep 2
            xdotool mousemove 600 690 sleep 0.3 click 1
            sleep 2
            kill -TERM $game
            for i in $(seq 1 120); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
            wait $game
            echo "game exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 240_000);
        Assert.True(output.Contains("game exit code: 0"), output);
        var log = File.ReadAllText(Path.Combine(game, "log", "grendar.log"));
        Assert.True(log.Contains("interstitial closed"), log);
        Assert.True(File.Exists(opened), "the banner's click opened nothing\n" + log);
        Assert.StartsWith("https://", File.ReadAllText(opened));
    }
}
