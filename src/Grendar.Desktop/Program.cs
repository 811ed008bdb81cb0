/*
 * Starts the desktop game from the command line and turns the outcome into a process exit code.
 * Main parses the options, answers the help and icon requests by itself, and otherwise pins the
 * hash seed and hands over to Run. Run claims the data directory, opens the log, settles the
 * product settings, then builds the engine and gives it to the headless or the window host. The
 * order in Run matters, because much of its state is static: the settings, the log and the random
 * seed must be in place before the scene is started.
 */
using System;
using Grendar.Platform;

namespace Grendar.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 2 when the arguments are refused, 1 when the icon cannot be written, 0 after
    /// help or a written icon; otherwise whatever Run returns.
    /// </summary>
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"grendar: {e.Message}");
            Console.Error.WriteLine(Options.SeeHelp);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (o.WriteIcon is not null) return WriteIcon(o.WriteIcon);
        // Before anything is hashed: a seeded run must repeat exactly in another process.
        bool pinned = !o.Seed.HasValue || HashSeed.Pin(o.Seed.Value);
        // False only when a seed was given and pinning failed; with no seed there is nothing to
        // repeat, so it counts as pinned.
        return Run(o, pinned);
    }

    /// <summary>Runs the game with options already accepted; nothing is written before this point.</summary>
    public static int Run(Options o, bool hashSeedPinned)
    {
        // Checked before the data directory is touched; a headless run skips it, since it opens no
        // window.
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"grendar: {noDisplay}");
            return 1;
        }
        DataPaths.Configure(o.DataDir);
        // Held until Run returns, so it outlasts the settings store and the log file, both closed
        // further down.
        using var dirLock = DataDirectoryLock.Acquire(DataPaths.DataDir);
        if (dirLock.HeldElsewhere)
        {
            Console.Error.WriteLine($"grendar: the game is already running with the data directory '{DataPaths.DataDir}'; close it first, or start this one with another --data-dir");
            return 1;
        }

        Log.ResetCounters();
        Log.ConsoleInfo = o.Verbose;
        StandardStreams.Install();
        // A log that cannot be opened is reported on the console and the run goes on without it.
        try { Log.OpenFile(DataPaths.LogFile); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"grendar: cannot write the log at {DataPaths.LogFile}: {e.Message}");
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Log.Exception(e.ExceptionObject as Exception ?? new Exception("unknown"), "the game thread");
        RunStop.Reset();
        using var signals = RunStop.WatchSignals();
        // This first load, without a bundled address, shows whether a backend is already
        // configured; only if none is, and the run is not offline, is the bundled one started.
        var settings = LoadProductSettings(o);
        // A release's backend starts while the font and the window are made.
        using var bundled = settings.Backend is null && !o.Offline ? BundledBackend.Start(AppContext.BaseDirectory, string.IsNullOrEmpty(o.DataDir) ? null : DataPaths.DataDir) : null;
        // The interface font is rasterised, and the window opened, on workers while the scene is built.
        if (!o.Headless) { FontLoader.Prefetch(); WindowOpener.Start(); }

        // Waits up to 20 seconds. If no address comes, the settings loaded above stay in force.
        if (bundled?.WaitForUrl(TimeSpan.FromSeconds(20)) is { } bundledUrl) settings = LoadProductSettings(o, bundledUrl);
        ProductSettings.Current = settings;
        Application.identifier = ProductSettings.Current.PackageIdentifier;
        if (ProductSettings.Current.Backend is { } backend) Log.Info($"publisher backend: {backend}");
        else if (ProductSettings.Current.RefusedBackend is { } refused)
            Log.Error($"no publisher backend configured: the SDK runs offline (the product settings' backend '{refused}' is refused: it must be an http or https address without a query)");
        else Log.Info("no publisher backend configured: the SDK runs offline");
        AdHost.Configure(o, ProductSettings.Current);
        if (o.Seed.HasValue) GameRandom.Seed(o.Seed.Value);
        // Main pins the seed before the log is open, so the failure can only be logged here.
        if (!hashSeedPinned) Log.Info("this runtime's hash seed cannot be pinned: a seeded run may differ from one process to the next");
        var store = new SettingsStore(DataPaths.SettingsFile);
        SettingsStore.Current = store;
        // The report's wall clock starts on construction, so its wallSeconds include building the
        // scene.
        var report = new RunReport();
        string scene = o.Scene ?? GameBootstrap.FirstScene;
        if (o.Circle.HasValue) GameBootstrap.ResumeAtCircle(scene, o.Circle.Value);
        int code;
        using (var engine = new Engine())
        {
            // The demo needs autopilot without a named scene: autopilot with a scene option plays
            // that scene with Demo off.
            GameBootstrap.Configure(engine, new GameOptions { Autopilot = o.Autopilot, AcceptPrivacy = o.AcceptPrivacy, Demo = o.Autopilot && o.Scene is null });
            report.Engine = engine;
            GameBootstrap.Start(engine, scene);
            Log.Status($"starting at scene '{scene}' ({(o.Headless ? "headless" : "window")}), data in {DataPaths.DataDir}");
            var collections = new CollectionPolicy();
            code = o.Headless ? HeadlessHost.Run(engine, o, report, collections) : DesktopHost.Run(engine, o, report, collections);
            if (RunStop.Reason is { } why) Log.Status($"ending the run: {why}");
            // Written while the engine is still alive, because the report reads the active scene
            // and the live objects from it.
            if (o.Report is not null)
            {
                GameBootstrap.FillReport(engine, report.Extra);
                try { report.Write(o.Report, engine.ActiveScene.name); }
                catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Error($"cannot write the report '{o.Report}': {e.Message}");
                    // A failed report turns success into 1 but keeps a host's own failure: 0
                    // becomes 1, 3 stays 3.
                    code = code == 0 ? 1 : code;
                }
            }
        }
        GameBootstrap.Stop();
        store.Dispose();
        Log.Status("exit");
        Log.CloseFile();
        return code;
    }

    /// <summary>The icon desktop menus show, painted by the game's content (written whole under a temporary name, then renamed).</summary>
    private static int WriteIcon(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            // Kept in the target's own directory, so the final move is a rename within one volume.
            var part = full + ".part";
            bool icns = full.EndsWith(".icns", StringComparison.OrdinalIgnoreCase);
            System.IO.File.WriteAllBytes(part, icns ? AppleIcon() : ImageCodec.EncodePng(Grendar.Content.AppIcon.Paint()));
            System.IO.File.Move(part, full, overwrite: true);
            return 0;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"grendar: cannot write the icon '{path}': {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The icon as macOS reads it from an application bundle: the "icns" container with the 256- and
    /// 128-pixel pictures as PNG ("ic08", "ic07"), each entry a four-letter type and a big-endian length.
    /// </summary>
    private static byte[] AppleIcon()
    {
        var big = ImageCodec.EncodePng(Grendar.Content.AppIcon.Paint(256));
        var small = ImageCodec.EncodePng(Grendar.Content.AppIcon.Paint(128));
        using var ms = new System.IO.MemoryStream();
        // Writes only the 8-byte header, four ASCII letters and the length; the caller writes the
        // payload right after it.
        void Chunk(string type, int length)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            Span<byte> n = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(n, length);
            ms.Write(n);
        }
        // Each length counts its own header. With pictures of 1000 and 400 bytes the entries are
        // 1008 and 408, and the container is 8 + 1008 + 408 = 1424.
        Chunk("icns", 8 + 8 + big.Length + 8 + small.Length);
        Chunk("ic08", 8 + big.Length); ms.Write(big);
        Chunk("ic07", 8 + small.Length); ms.Write(small);
        return ms.ToArray();
    }

    /// <summary>The shipped product file, the player's config file, then the command line.</summary>
    public static ProductSettings LoadProductSettings(Options o, string? backend = null)
    {
        var overrides = new System.Collections.Generic.Dictionary<string, string>();
        // An address from the command line wins over the one passed in; with neither, no entry is
        // made.
        if ((o.Backend ?? backend) is { } url) overrides["backend"] = url;
        if (o.Channel is not null) overrides["channel"] = o.Channel;
        return ProductSettings.Load(ProductSettings.ShippedPath, ProductSettings.UserPath(), overrides);
    }
}
