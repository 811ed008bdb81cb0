/*
 * Turns the command line into a single options object, or into an ArgumentException whose message
 * can be shown as it stands. Parse walks the arguments once, storing flags directly and passing
 * values through helpers that check their form, range or path; once the loop is done, Validate
 * checks the options against each other. Fields left null mean the option was not given, so later
 * code can tell that apart from a chosen value. The help text is data as well as output: error
 * messages quote lines from it, so its column layout matters to the code.
 */
using System;
using System.Globalization;
using System.IO;

namespace Grendar.Desktop;

/// <summary>The command line shared by players, tests and tools.</summary>
public sealed class Options
{
    /// <summary>
    /// Null when not given: Validate then checks the default scene in its place, but leaves this
    /// field null.
    /// </summary>
    public string? Scene;
    public bool Headless;
    /// <summary>
    /// Null means no limit: the headless host then counts up to int.MaxValue. Zero is accepted and
    /// steps no frame at all there.
    /// </summary>
    public int? Frames;
    /// <summary>
    /// Seconds per step. Parse only lets in values above 0 and up to 1; the headless host passes it
    /// to the engine unchanged for every frame.
    /// </summary>
    public float FrameDt = 1f / 60f;
    public int? Seed;
    public bool Autopilot;
    public string? DataDir;
    /// <summary>
    /// After parsing, either null or a name ending in .png (in any letter case), which
    /// ScreenshotPath relies on when it cuts the extension off.
    /// </summary>
    public string? Screenshot;
    /// <summary>The frames to save, in increasing order; with more than one, each file name gets "-N" before its extension.</summary>
    public int[] ScreenshotFrames = { 60 };
    /// <summary>The last frame to save.</summary>
    public int ScreenshotFrame => ScreenshotFrames[^1];
    public string? Report;
    /// <summary>
    /// At least 1 when set, and accepted only together with a battle scene and a data directory.
    /// </summary>
    public int? Circle;
    public bool Verbose;
    public string? Backend;
    /// <summary>No publisher backend, not even the one a release ships beside the game.</summary>
    public bool Offline;
    /// <summary>
    /// Holds the enum member's own spelling, not the text typed, so an exact comparison with the
    /// enum's names works.
    /// </summary>
    public string? Channel;
    public bool AcceptPrivacy;
    /// <summary>The window draws as fast as it can instead of at 60 frames a second (benchmarks).</summary>
    public bool Unpaced;
    /// <summary>Write the application's icon as PNG to this file and exit (release packaging).</summary>
    public string? WriteIcon;
    public bool Help;

    /// <summary>The text of <c>--help</c>: options, scenes and controls.</summary>
    public static string Usage => $"""
        Grendar, a tank battle game.
        Usage: ./run.sh [options]  or  dotnet run --project src/Grendar.Desktop -c Release -- [options]
        Options:
          --scene NAME            start at this scene (default {GameBootstrap.FirstScene})
          --headless              no window and no audio device; fixed frame time
          --frames N              exit after N frames
          --frame-dt S            frame time of a headless run (default 1/60 s)
          --seed N                seed every random draw (a whole number in 32 bits)
          --autopilot             a built-in pilot drives the player tank (without --scene:
                                  the whole application as a demo, map after map)
          --data-dir DIR          keep the settings store, caches and log under DIR
          --screenshot FILE       save a frame of the window as PNG (not with --headless)
          --screenshot-frame N    which frame to save (default 60); N,M,... saves several, as FILE-N.png ...
          --unpaced               the window draws as fast as it can, not at 60 frames a
                                  second (benchmarks: fps then measures throughput)
          --report FILE           write a JSON report at exit
          --circle N              start the battle as a resumed battle at circle N
                                  (writes save slot 1 of the map, so it needs --data-dir)
          --backend URL           the publisher backend (remote configuration, push,
                                  analytics); without one the SDK runs offline
          --offline               no publisher backend, not even the one a release starts
                                  from its backend folder
          --channel NAME          distribution channel (GooglePlay, CNiOS, WDiOS, a233,
                                  HYKB, TapTap, MoMoYu)
          --accept-privacy        record the privacy consent before the start (checks and
                                  demos on a fresh data directory; the dialog is not shown)
          --verbose               show information lines on the console too (the log always has them)
          --write-icon FILE       write the game's icon (256x256 PNG; FILE.icns: macOS's icon
                                  file) to FILE and exit
          --help                  show this text
        Scenes: {string.Join(", ", GameBootstrap.SceneNames)}
          (Splash then WelcomeScene by default; CaoDi grassland battle, XueDi snowfield battle;
           the others check the look and the engine)
        Controls:
          buttons                 click, or arrows / Tab to move the focus and Enter to press
          back one level          Escape (on the welcome screen: quit confirmation)
          drive forward / back    W / S or Up / Down, or drag the steering wheel knob up / down
          turn                    A / D or Left / Right, or drag the knob sideways
          fire the cannon         Space, or click the fire button
          launch a missile        F, or click the missile button
          zoom in / out           Z, or click the zoom button
          gamepad                 left stick drives, RT or A fires, LT or X missile, RB or Y zoom,
                                  Start pauses, B goes back, d-pad and A work the menus
          fullscreen              F11 or Alt+Enter; keys and pad buttons change on the options screen
          replay a lost battle    click REPLAY on the game-over panel
        """;

    /// <summary>The line to print after an error, in place of the whole help text, so the error stays in view.</summary>
    public const string SeeHelp = "Run with --help for the options, the scenes and the controls.";

    /// <summary>The option's own line of <see cref="Usage"/> (" (--frames N: exit after N frames)"), or nothing.</summary>
    private static string UsageOf(string option)
    {
        // Searches the printed help itself, so an option's hint cannot drift from its
        // documentation. Only the first line of a description that runs over several lines is
        // quoted.
        foreach (var raw in Usage.Split('\n'))
        {
            var line = raw.Trim();
            // The added space keeps one option from matching a longer one: "--screenshot " does
            // not match the line of --screenshot-frame.
            if (!line.StartsWith(option + " ", StringComparison.Ordinal)) continue;
            // The first run of two spaces separates the syntax from the description, so a help
            // line needs at least two there: with "--frames N", a gap and "exit after N frames",
            // the cut falls right after N. A line without such a gap gives no hint.
            int gap = line.IndexOf("  ", StringComparison.Ordinal);
            return gap < 0 ? "" : $" ({line[..gap]}: {line[gap..].Trim()})";
        }
        return "";
    }

    /// <summary>Screenshots are PNG files: a name without an extension gets ".png", another extension is refused now rather than after the run.</summary>
    private static string PngFile(string option, string v)
    {
        // GetExtension returns the dot too, so "shot" gives an empty string and becomes
        // "shot.png", while "shot.jpg" gives ".jpg" and is refused.
        string ext = Path.GetExtension(v);
        if (ext.Length == 0) return v + ".png";
        if (!ext.Equals(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{option} saves PNG files: '{v}' should end in .png");
        return v;
    }

    /// <summary>Parses the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        // An option given twice keeps its last value, since each case simply overwrites the field.
        // The index is also moved inside the loop body, by Value.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and advances the loop's own index, so the value is not read
            // again as an option. Call it once per option. Text starting with "--" counts as a
            // missing value, but a single dash passes, which is what lets "--seed -5" work.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value{UsageOf(a)}");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                bool parsed = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
                // Splits overflow from nonsense: "3000000000" is all digits yet does not fit an
                // int, so it is reported as too large, while "abc" or "-3000000000" falls through
                // to the message about the minimum.
                if (!parsed && IsWholeNumber(v) && !v.StartsWith('-'))
                    throw new ArgumentException($"{a} is out of range: at most {int.MaxValue}, not '{v}'");
                if (!parsed || n < min)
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
                    // Written as !(dt > 0) rather than dt <= 0 because NaN parses as a float and
                    // fails every comparison; this form refuses it. Infinity is caught by the
                    // upper bound. The invariant culture makes the decimal sign a point whatever
                    // the system's language.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        throw new ArgumentException($"--frame-dt needs seconds between 0 and 1, not '{v}'");
                    o.FrameDt = dt;
                    break;
                }
                case "--seed":
                {
                    // Parsed here and not through Int, because negative seeds are valid and the
                    // range message has to name both ends.
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                        throw new ArgumentException(IsWholeNumber(v)
                            ? $"--seed is out of range: it must be between {int.MinValue} and {int.MaxValue}, not '{v}'"
                            : $"--seed needs a whole number, not '{v}'");
                    o.Seed = s;
                    break;
                }
                case "--autopilot": o.Autopilot = true; break;
                case "--data-dir":
                {
                    var v = Value();
                    if (v.Trim().Length == 0) throw new ArgumentException("--data-dir needs a folder, not an empty name");
                    o.DataDir = v;
                    break;
                }
                // OutputFile checks the name as typed, and only then does PngFile look at or add
                // the extension.
                case "--screenshot": o.Screenshot = PngFile(a, OutputFile(a, Value())); break;
                case "--screenshot-frame": o.ScreenshotFrames = FrameList(a, Value()); break;
                case "--report": o.Report = OutputFile(a, Value()); break;
                case "--circle": o.Circle = Int(1); break;
                case "--verbose": o.Verbose = true; break;
                case "--backend":
                {
                    var v = Value();
                    // The result of BackendBase serves only as a test here; the address is stored
                    // as typed.
                    if (Grendar.Platform.ProductSettings.BackendBase(v) is null)
                        throw new ArgumentException($"--backend needs an http or https address without a query, not '{v}'");
                    o.Backend = v;
                    break;
                }
                case "--channel":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers, so "1" would pass as a member's value:
                    // the digit test refuses it and IsDefined refuses values without a name. v[0]
                    // is safe to read because an empty string already fails TryParse.
                    if (!Enum.TryParse<TolvaSDK.Tolva.Channel>(v, ignoreCase: true, out var ch) || !Enum.IsDefined(ch) || char.IsDigit(v[0]))
                        throw new ArgumentException($"--channel needs one of {string.Join(", ", Enum.GetNames<TolvaSDK.Tolva.Channel>())}, not '{v}'");
                    o.Channel = ch.ToString();
                    break;
                }
                case "--accept-privacy": o.AcceptPrivacy = true; break;
                case "--offline": o.Offline = true; break;
                case "--unpaced": o.Unpaced = true; break;
                case "--write-icon": o.WriteIcon = OutputFile(a, Value()); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Runs after the loop so that the order of options does not matter. A request for help
        // skips these joint checks, but a malformed argument has already thrown by then.
        if (!o.Help) o.Validate();
        return o;
    }

    /// <summary>Checks the options together, before the run writes anything.</summary>
    private void Validate()
    {
        string scene = Scene ?? GameBootstrap.FirstScene;
        bool known = false;
        // The comparison is exact, so "caodi" is not accepted for CaoDi.
        foreach (var name in GameBootstrap.SceneNames) known |= name == scene;
        if (!known) throw new ArgumentException($"there is no scene '{scene}'; scenes: {string.Join(", ", GameBootstrap.SceneNames)}");
        if (Circle.HasValue)
        {
            if (!GameBootstrap.IsBattleScene(scene)) throw new ArgumentException($"--circle starts a battle: use it with --scene CaoDi or --scene XueDi, not '{scene}'");
            if (string.IsNullOrEmpty(DataDir))
                throw new ArgumentException("--circle writes save slot 1 of the map: give it a --data-dir DIR so the player's own saved battle is not overwritten");
        }
        if (Offline && Backend is not null) throw new ArgumentException("--offline runs without a publisher backend: it cannot be used with --backend");
        if (Unpaced && Headless) throw new ArgumentException("--unpaced drops the window's pacing: a headless run is never paced, so it cannot be used with --headless");
        if (Screenshot is not null && Headless) throw new ArgumentException("--screenshot saves a frame of the window: it cannot be used with --headless");
        // Checking the last frame is enough because the list is in increasing order. The default
        // counts too: --screenshot with --frames 30 is refused, as frame 60 would not be reached.
        if (Screenshot is not null && Frames.HasValue && ScreenshotFrame > Frames.Value)
            throw new ArgumentException($"--screenshot-frame {ScreenshotFrame} is after the last frame of the run (--frames {Frames.Value})");
    }

    /// <summary>
    /// Returns at least one frame, since Split yields one part even for an empty string and that
    /// part then fails to parse; ScreenshotFrame can therefore index the last element.
    /// </summary>
    private static int[] FrameList(string option, string value)
    {
        var parts = value.Split(',');
        var frames = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            // NumberStyles.None allows digits only, so signs and spaces are refused: "60,120"
            // works and "60, 120" does not.
            if (!int.TryParse(parts[k], NumberStyles.None, CultureInfo.InvariantCulture, out frames[k]) || frames[k] < 1)
                throw new ArgumentException($"{option} needs frame numbers of at least 1, separated by commas, not '{value}'");
            // Equal neighbours are refused as well, so no frame, and no file name built from it,
            // occurs twice.
            if (k > 0 && frames[k] <= frames[k - 1])
                throw new ArgumentException($"{option} needs its frames in increasing order, not '{value}'");
        }
        return frames;
    }

    /// <summary>Where frame <paramref name="frame"/> is saved: the file itself, or with "-frame" before its extension when several frames are saved.</summary>
    public string ScreenshotPath(int frame)
    {
        // Returns null when no screenshot was asked for, despite the non-nullable return type.
        if (Screenshot is null || ScreenshotFrames.Length == 1) return Screenshot!;
        string ext = Path.GetExtension(Screenshot);
        // For "out.png" and frame 60, the four characters of ".png" are cut off and the result is
        // "out-60.png".
        return Screenshot[..^ext.Length] + "-" + frame.ToString(CultureInfo.InvariantCulture) + ext;
    }

    /// <summary>
    /// Tells whether the text is an optional sign followed by ASCII digits, whatever its size.
    /// Callers use it after int.TryParse has failed, to tell a number that is too big from text
    /// that is no number. An empty string or a lone sign gives false.
    /// </summary>
    private static bool IsWholeNumber(string v)
    {
        int start = v.Length > 0 && (v[0] == '-' || v[0] == '+') ? 1 : 0;
        if (v.Length == start) return false;
        for (int i = start; i < v.Length; i++) if (v[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>A file the run writes at its end: refused now, not after the whole run, when it cannot be a file.</summary>
    private static string OutputFile(string option, string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException($"{option} needs a file name, not an empty one");
        string full;
        // The full path is used for the checks alone; the name is returned as typed, so a relative
        // one stays relative.
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{v}' is not a usable file name");
        }
        // The trailing separator is tested on the typed text, so "out/" is refused even when no
        // such folder exists yet.
        if (Path.EndsInDirectorySeparator(v) || Directory.Exists(full) || Path.GetFileName(full).Length == 0)
            throw new ArgumentException($"{option} needs a file name, not the folder '{v}'");
        // Climbs from the parent to the nearest folder that exists. Missing folders on the way are
        // accepted, but a file in the place of one is not: for "a/b/c.json" with "a" a file, "a/b"
        // is passed over and "a" is refused.
        for (var dir = Path.GetDirectoryName(full); dir is not null && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            if (File.Exists(dir)) throw new ArgumentException($"{option}: '{dir}' is a file, so '{v}' cannot be made");
        return v;
    }
}
