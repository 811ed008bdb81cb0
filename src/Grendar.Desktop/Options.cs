using System;
using System.Globalization;

namespace Grendar.Desktop;

/// <summary>The command line shared by players, tests and tools.</summary>
public sealed class Options
{
    public string? Scene;
    public bool Headless;
    public int? Frames;
    public float FrameDt = 1f / 60f;
    public int? Seed;
    public bool Autopilot;
    public string? DataDir;
    public string? Screenshot;
    public int ScreenshotFrame = 60;
    public string? Report;
    public int? Circle;
    public string? Backend;
    public string? Channel;
    public bool AcceptPrivacy;
    public bool Help;

    public const string Usage = """
        Grendar, a tank battle game.
        Options:
          --scene NAME            start at this scene
          --headless              no window and no audio device; fixed frame time
          --frames N              exit after N frames
          --frame-dt S            frame time of a headless run (default 1/60 s)
          --seed N                seed every random draw
          --autopilot             a built-in pilot drives the player tank
          --data-dir DIR          keep the settings store, caches and log under DIR
          --screenshot FILE       save a frame of the window as PNG
          --screenshot-frame N    which frame to save (default 60)
          --report FILE           write a JSON report at exit
          --circle N              start the battle as a resumed battle at circle N
                                  (writes save slot 1 of the map; use with --data-dir)
          --backend URL           the publisher backend (remote configuration, push,
                                  analytics); without one the SDK runs offline
          --channel NAME          distribution channel (GooglePlay, CNiOS, WDiOS, a233,
                                  HYKB, TapTap, MoMoYu)
          --accept-privacy        record the privacy consent before the start (checks and
                                  demos on a fresh data directory; the dialog is not shown)
          --help                  show this text
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(0); break;
                case "--frame-dt":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        throw new ArgumentException($"--frame-dt needs seconds between 0 and 1, not '{v}'");
                    o.FrameDt = dt;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                        throw new ArgumentException($"--seed needs a whole number, not '{v}'");
                    o.Seed = s;
                    break;
                }
                case "--autopilot": o.Autopilot = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--screenshot-frame": o.ScreenshotFrame = Int(1); break;
                case "--report": o.Report = Value(); break;
                case "--circle": o.Circle = Int(1); break;
                case "--backend":
                {
                    var v = Value();
                    if (!Grendar.Platform.Web.TryParseWebUrl(v, out _))
                        throw new ArgumentException($"--backend needs an http or https address, not '{v}'");
                    o.Backend = v;
                    break;
                }
                case "--channel": o.Channel = Value(); break;
                case "--accept-privacy": o.AcceptPrivacy = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
