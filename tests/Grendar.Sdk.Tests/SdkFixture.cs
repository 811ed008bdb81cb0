using System;
using System.Collections.Generic;
using System.IO;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;

namespace Grendar.Sdk.Tests;

/// <summary>
/// A fresh process state for SDK tests: an engine, a settings store and data folder in a temporary
/// directory, product settings from JSON, and the SDK's statics cleared before and after.
/// </summary>
internal sealed class SdkFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("grendar-sdk-").FullName;
    public readonly Engine Engine;
    public readonly SettingsStore Store;
    public readonly List<string> Lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// they are replaced.
    /// </summary>
    private readonly ProductSettings _settingsBefore = ProductSettings.Current;

    public SdkFixture(string productJson = "{}")
    {
        ResetStatics();
        DataPaths.Configure(Dir);
        Store = new SettingsStore(Path.Combine(Dir, "settings.db"));
        SettingsStore.Current = Store;
        ProductSettings.Current = ProductSettings.FromJson(productJson);
        Engine = new Engine();
        Log.Written += OnLine;
    }

    /// <summary>
    /// The list is locked here and in both readers, so a line may arrive from another thread during
    /// a search.
    /// </summary>
    private void OnLine(bool error, string line) { lock (Lines) Lines.Add(line); }

    public bool Logged(Func<string, bool> match)
    {
        lock (Lines) return Lines.Exists(l => match(l));
    }

    public int CountLines(Func<string, bool> match)
    {
        lock (Lines) return Lines.FindAll(l => match(l)).Count;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous bound.</summary>
    public void FramesUntil(Func<bool> done, string what, double seconds = 30)
    {
        if (!FrameStepper.Until(Engine, done, 1f / 60f, seconds)) throw new TimeoutException($"never happened: {what}");
    }

    /// <summary>Steps <paramref name="frames"/> frames and on until nothing is under way.</summary>
    public void Quiet(int frames) => FrameStepper.Quiet(Engine, frames, 1f / 60f);

    private static void ResetStatics()
    {
        Tolva.ResetForTests();
        CloudServices.Shutdown();
        AnalyticsService.Shutdown();
        XSEvents.ResetForTests();
        MySocial.ResetForTests();
        GameServices.ResetCurrent();
    }

    public void Dispose()
    {
        Log.Written -= OnLine;
        ResetStatics();
        Engine.Dispose();
        Store.Dispose();
        ProductSettings.Current = _settingsBefore;
        DataPaths.Configure(null);
        // A file still in use may leave the temporary folder behind; that must not fail the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
