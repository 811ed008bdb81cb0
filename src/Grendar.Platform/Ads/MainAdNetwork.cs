using System;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using System.Threading;

namespace Grendar.Platform;

/// <summary>Child-directed treatment of ad requests, as the publisher declares it.</summary>
public enum ChildDirectedTreatment { Unspecified = -1, No = 0, Yes = 1 }

/// <summary>Settings that apply to every request of the primary network.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    /// <summary>Devices that get test ads (marked as such); <see cref="MainAdNetwork.SimulatorDeviceId"/> stands for any emulator.</summary>
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}

/// <summary>One ad request: targeting keywords.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    private AdRequest(List<string> keywords) => Keywords = keywords;

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        public Builder AddKeyword(string keyword) { if (!string.IsNullOrWhiteSpace(keyword)) _keywords.Add(keyword); return this; }
        public AdRequest Build() => new(new List<string>(_keywords));
    }
}

public enum AdPosition { Bottom, Top }
public enum AdOrientation { Landscape, Portrait }

/// <summary>A banner size; an adaptive one takes its height from the screen it is drawn on.</summary>
public readonly struct AdSize
{
    /// <summary>Width meaning "the whole width of the screen".</summary>
    public const int FullWidth = -1;
    public int Width { get; }
    public int Height { get; }
    public bool Adaptive { get; }
    public AdOrientation Orientation { get; }

    public AdSize(int width, int height) { Width = width; Height = height; Adaptive = false; Orientation = AdOrientation.Landscape; }
    private AdSize(int width, AdOrientation o) { Width = width; Height = 0; Adaptive = true; Orientation = o; }

    public static readonly AdSize Standard = new(320, 50);

    /// <summary>An anchored adaptive banner: the given width (or the full width), a height fitted to the screen.</summary>
    public static AdSize AnchoredAdaptive(AdOrientation orientation, int width) => new(width, orientation);

    /// <summary>Pixels wide and high on a screen of the given size: adaptive banners are a tenth of a landscape screen's height, 50 to 90 px.</summary>
    public (int width, int height) PixelsOn(int screenWidth, int screenHeight)
    {
        int w = Width == FullWidth || Width <= 0 ? screenWidth : Math.Min(Width, screenWidth);
        if (!Adaptive) return (w, Height);
        int basis = Orientation == AdOrientation.Landscape ? screenHeight : screenWidth;
        return (w, Math.Clamp((int)MathF.Round(basis * 0.1f), 50, 90));
    }
}

/// <summary>Why a load failed: a code (<see cref="AdFill"/>'s constants) and the network's message.</summary>
public sealed class LoadAdError
{
    public int Code { get; }
    public string Message { get; }
    public LoadAdError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Why a show failed.</summary>
public sealed class AdError
{
    public const int NotReady = 1, AlreadyUsed = 2, AnotherAdShowing = 3;
    public int Code { get; }
    public string Message { get; }
    public AdError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The reward of a rewarded ad watched to its end.</summary>
public readonly record struct Reward(string Type, double Amount);

public sealed class InitializationStatus
{
    public bool Ready { get; init; }
    public string Description { get; init; } = "";
}

/// <summary>The error of an inspector that could not open.</summary>
public sealed class AdInspectorError
{
    public string Message { get; }
    public AdInspectorError(string message) => Message = message;
}

/// <summary>
/// The primary desktop ad network: banners, interstitials and rewarded ads by ad-unit id, filled by
/// <see cref="AdNetworks.FillSource"/>. Every callback of the network and its ad objects arrives on
/// <see cref="Callbacks"/>, never on the main thread.
/// </summary>
public static class MainAdNetwork
{
    public const string Name = "primary";
    /// <summary>The test-device entry that stands for an emulator.</summary>
    public const string SimulatorDeviceId = "SIMULATOR";

    public static readonly AdCallbackThread Callbacks = new("primary ad network");

    private static RequestConfiguration _config = new();
    private static int _initialized;
    private static int _initializations;
    /// <summary>Times <see cref="Initialize"/> was called in this process.</summary>
    public static int Initializations => Volatile.Read(ref _initializations);

    /// <summary>A phone pauses the game while a full-window ad covers it when this is set; a desktop window has no background.</summary>
    public static bool AppPauseOnBackground { get; private set; }
    public static RequestConfiguration Configuration => _config;
    public static bool IsInitialized => Volatile.Read(ref _initialized) == 1;

    /// <summary>This machine's id as the network knows it (16 hex digits); list it as a test device to get test ads.</summary>
    public static readonly string DeviceId = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)), 0, 8);

    public static void SetAppPauseOnBackground(bool pause) => AppPauseOnBackground = pause;

    public static void SetRequestConfiguration(RequestConfiguration configuration)
        => _config = configuration ?? throw new ArgumentNullException(nameof(configuration));

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the network's thread when it is ready.</summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        Interlocked.Increment(ref _initializations);
        Callbacks.Post(() =>
        {
            Volatile.Write(ref _initialized, 1);
            onComplete?.Invoke(new InitializationStatus { Ready = true, Description = "desktop ad network ready" });
        });
    }

    /// <summary>
    /// The diagnostic screen: on the desktop it writes the network's settings and state to the log.
    /// <paramref name="onClosed"/> gets an error when the network is not initialised.
    /// </summary>
    public static void OpenAdInspector(Action<AdInspectorError?>? onClosed)
    {
        Callbacks.Post(() =>
        {
            if (!IsInitialized)
            {
                onClosed?.Invoke(new AdInspectorError("the ad network is not initialised"));
                return;
            }
            Log.Info($"ad inspector: device {DeviceId}, test devices [{string.Join(", ", _config.TestDeviceIds)}], child-directed {_config.ChildDirected}, fill from {AdNetworks.FillSource.GetType().Name}, banners shown {AdScreen.Shown(AdKind.Banner)}, interstitials {AdScreen.Shown(AdKind.Interstitial)}, rewarded {AdScreen.Shown(AdKind.Rewarded)}");
            onClosed?.Invoke(null);
        });
    }

    internal static bool IsTestDevice
    {
        get
        {
            foreach (var id in _config.TestDeviceIds) if (string.Equals(id, DeviceId, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    /// <summary>A creative marked as a test ad when this machine is a test device.</summary>
    internal static AdCreative MarkTest(AdCreative c) => !IsTestDevice ? c : new AdCreative
    {
        Network = c.Network, Kind = c.Kind, AdUnitId = c.AdUnitId, Advertiser = c.Advertiser, Headline = c.Headline, Body = c.Body,
        CallToAction = c.CallToAction, ClickUrl = c.ClickUrl, LengthSeconds = c.LengthSeconds, Rating = c.Rating, Brand = c.Brand,
        Icon = c.Icon, Picture = c.Picture, Test = true,
    };

    /// <summary>Resets the network to its state at process start (tests).</summary>
    internal static void Reset()
    {
        Volatile.Write(ref _initialized, 0);
        Volatile.Write(ref _initializations, 0);
        _config = new RequestConfiguration();
        AppPauseOnBackground = false;
    }
}
