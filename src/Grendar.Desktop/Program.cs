using System;
using Grendar.Platform;

namespace Grendar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any thread allocates: the font is built on a worker from the start.
        NativeHeapPolicy.Apply();
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"grendar: {e.Message}");
            Console.Error.WriteLine(Options.SeeHelp);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        // Before anything is hashed: a seeded run must repeat exactly in another process.
        bool pinned = !o.Seed.HasValue || HashSeed.Pin(o.Seed.Value);
        return Run(o, pinned);
    }

    /// <summary>Runs the game with options already accepted; nothing is written before this point.</summary>
    public static int Run(Options o, bool hashSeedPinned)
    {
        if (!o.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"grendar: {noDisplay}");
            return 1;
        }
        DataPaths.Configure(o.DataDir);
        using var dirLock = DataDirectoryLock.Acquire(DataPaths.DataDir);
        if (dirLock.HeldElsewhere)
        {
            Console.Error.WriteLine($"grendar: the game is already running with the data directory '{DataPaths.DataDir}'; close it first, or start this one with another --data-dir");
            return 1;
        }

        Log.ResetCounters();
        Log.ConsoleInfo = o.Verbose;
        StandardStreams.Install();
        try { Log.OpenFile(DataPaths.LogFile); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"grendar: cannot write the log at {DataPaths.LogFile}: {e.Message}");
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Log.Exception(e.ExceptionObject as Exception ?? new Exception("unknown"), "the game thread");
        RunStop.Reset();
        using var signals = RunStop.WatchSignals();
        // The interface font is rasterised, and the window opened, on workers while the scene is built.
        if (!o.Headless) { FontLoader.Prefetch(); WindowOpener.Start(); }

        ProductSettings.Current = LoadProductSettings(o);
        Application.identifier = ProductSettings.Current.PackageIdentifier;
        if (ProductSettings.Current.Backend is { } backend) Log.Info($"publisher backend: {backend}");
        else if (ProductSettings.Current.RefusedBackend is { } refused)
            Log.Error($"no publisher backend configured: the SDK runs offline (the product settings' backend '{refused}' is refused: it must be an http or https address without a query)");
        else Log.Info("no publisher backend configured: the SDK runs offline");
        AdHost.Configure(o, ProductSettings.Current);
        if (o.Seed.HasValue) GameRandom.Seed(o.Seed.Value);
        if (!hashSeedPinned) Log.Info("this runtime's hash seed cannot be pinned: a seeded run may differ from one process to the next");
        var store = new SettingsStore(DataPaths.SettingsFile);
        SettingsStore.Current = store;
        var report = new RunReport();
        string scene = o.Scene ?? GameBootstrap.FirstScene;
        if (o.Circle.HasValue) GameBootstrap.ResumeAtCircle(scene, o.Circle.Value);
        int code;
        using (var engine = new Engine())
        {
            GameBootstrap.Configure(engine, new GameOptions { Autopilot = o.Autopilot, AcceptPrivacy = o.AcceptPrivacy, Demo = o.Autopilot && o.Scene is null });
            report.Engine = engine;
            GameBootstrap.Start(engine, scene);
            Log.Status($"starting at scene '{scene}' ({(o.Headless ? "headless" : "window")}), data in {DataPaths.DataDir}");
            var collections = new CollectionPolicy();
            code = o.Headless ? HeadlessHost.Run(engine, o, report, collections) : WindowHost.Run(engine, o, report, collections);
            if (RunStop.Reason is { } why) Log.Status($"ending the run: {why}");
            if (o.Report is not null)
            {
                GameBootstrap.FillReport(engine, report.Extra);
                try { report.Write(o.Report, engine.ActiveScene.name); }
                catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException or ArgumentException)
                {
                    Log.Error($"cannot write the report '{o.Report}': {e.Message}");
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

    /// <summary>The shipped product file, the player's config file, then the command line.</summary>
    public static ProductSettings LoadProductSettings(Options o)
    {
        var overrides = new System.Collections.Generic.Dictionary<string, string>();
        if (o.Backend is not null) overrides["backend"] = o.Backend;
        if (o.Channel is not null) overrides["channel"] = o.Channel;
        return ProductSettings.Load(ProductSettings.ShippedPath, ProductSettings.UserPath(), overrides);
    }
}
