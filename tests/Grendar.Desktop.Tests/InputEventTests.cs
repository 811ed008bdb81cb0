using System;
using System.IO;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Grendar.Platform;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>Taps and clicks that go down and up within one frame reach the game.</summary>
[Collection(InProcess.Name)]
public sealed class InputEventTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-input-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    // pressed, released, pressed in between, down now -> held states applied in order
    [InlineData(false, false, true, false, new[] { true, false })]  // a tap inside one frame: a press and its release
    [InlineData(false, false, true, true, new[] { false, true })]   // released and pressed again inside one frame
    [InlineData(true, false, true, true, new[] { true })]           // an ordinary press, seen by both
    [InlineData(false, true, false, false, new[] { false })]        // an ordinary release
    [InlineData(false, false, false, true, new[] { true })]         // held on
    public void FrameEvents_KeepEveryChange_InOrder(bool pressed, bool released, bool between, bool down, bool[] expected)
    {
        Span<bool> into = stackalloc bool[3];
        int n = FrameInputEvents.Of(pressed, released, between, down, into);
        Assert.Equal(expected, into[..n].ToArray());
    }

    [Theory]
    // server presses per frame, library pressed per frame -> lost presses per frame
    [InlineData(new[] { 1, 0, 0 }, new[] { false, false, false }, new[] { 0, 1, 0 })] // a quick click: handed back a frame later
    [InlineData(new[] { 1, 0, 0 }, new[] { true, false, false }, new[] { 0, 0, 0 })]  // seen by both in one frame
    [InlineData(new[] { 1, 0, 0 }, new[] { false, true, false }, new[] { 0, 0, 0 })]  // the library a frame after the server
    [InlineData(new[] { 0, 1, 0 }, new[] { true, false, false }, new[] { 0, 0, 0 })]  // the server a frame after the library
    [InlineData(new[] { 0, 0, 0 }, new[] { true, true, false }, new[] { 0, 0, 0 })]   // no server queue at all
    [InlineData(new[] { 2, 0, 0 }, new[] { false, false, false }, new[] { 0, 2, 0 })] // two quick clicks in one frame
    public void LostPresses_MatchTheTwoQueues_OneFrameEitherWay(int[] server, bool[] library, int[] lost)
    {
        var l = new LostPresses();
        for (int i = 0; i < server.Length; i++) Assert.Equal(lost[i], l.Step(server[i], library[i]));
    }

    [Fact]
    public void ClickInsideOneFrame_ClicksAButton_AndATap_IsAKeyPress()
    {
        using var engine = new Engine();
        int clicks = 0;
        engine.RegisterScene("S", () =>
        {
            var canvas = UiBuilder.Canvas("UI");
            var b = UiBuilder.Button(canvas.gameObject, "B", null, Vector2.Zero, new Vector2(200, 100));
            b.onClick.AddListener(() => clicks++);
        });
        engine.LoadSceneNow("S");
        Screen.SetSize(1280, 720);
        bool tapSeen = false;
        Span<bool> events = stackalloc bool[3];

        InputFeed.BeginFrame();
        InputFeed.SetPointer(new Vector2(640, 360));
        int n = FrameInputEvents.Of(false, false, true, false, events);
        for (int i = 0; i < n; i++) InputFeed.SetButton(0, events[i]);
        n = FrameInputEvents.Of(false, false, true, false, events);
        for (int i = 0; i < n; i++) InputFeed.SetKey(KeyCode.Space, events[i]);
        tapSeen = Input.GetKeyDown(KeyCode.Space) && Input.GetKeyUp(KeyCode.Space) && !Input.GetKey(KeyCode.Space);
        engine.Frame(1f / 60f);

        Assert.Equal(1, clicks);
        Assert.True(tapSeen);
    }

    [Fact]
    public async Task QuickClicksAndKeyTaps_InTheRealWindow_AllCount()
    {
        // xdotool's click and key tap go down and up 12 ms apart: inside one 60 Hz frame.
        // Consent given before, so the privacy dialog does not cover the button.
        using (var store = new SettingsStore(Path.Combine(_dir, "settings.db"))) store.SetInt(TolvaSDK.Tolva.ShowPrivacyKey, 1);
        var script = Path.Combine(_dir, "input.sh");
        var output = Path.Combine(_dir, "out.txt");
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Dll}}" --scene HostCheck --frames 100000 --verbose --data-dir "{{_dir}}" --screenshot "{{_dir}}/ready.png" --screenshot-frame 20 > "{{output}}" 2>&1 &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            # The screenshot of frame 20 says the interface is up and taking input.
            for i in $(seq 1 240); do [ -f "{{_dir}}/ready.png" ] && break; sleep 0.25; done
            sleep 0.5
            # The counting button's centre in the 1280x720 window.
            xdotool mousemove --window "$win" 520 220
            sleep 0.3
            for i in 1 2 3; do xdotool click 1; sleep 0.4; done
            for i in 1 2; do xdotool key --window "$win" space; sleep 0.4; done
            sleep 0.5
            kill -TERM $game
            wait $game
            echo "game exit code: $?"
            """);
        string log = await DesktopProcess.RunOnDisplay(script, 180_000) + (File.Exists(output) ? File.ReadAllText(output) : "");

        Assert.Contains("game exit code: 0", log);
        Assert.Equal(5, Regex.Matches(log, "HostCheck button clicked").Count);
    }
}
