using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Starts the cloud services once per process: checks them, registers for push messages on
/// <see cref="topic"/>, sets the remote-configuration defaults, fetches the server's values (always from
/// the server), activates them and applies them to the ads facade and the cross-promotion catalogue,
/// which then downloads its configuration texts when its switches are on. Every continuation runs on
/// the main thread. Offline, the check fails once with an error line and the defaults stay in force.
/// </summary>
public class MyCloudConfig : Behaviour
{
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isCloudInitialized;
    public string topic = "Request receive message.";

    /// <summary>The remote keys in the order they are applied, with their defaults (read from <see cref="RemoteValues"/>).</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, object>> Defaults =
        Array.ConvertAll([.. RemoteValues.All], v => new KeyValuePair<string, object>(v.Key, v.Default));

    private CloudServices? _cloud;

    public override void Start()
    {
        // A second SDK object is destroyed at the end of its first frame, after its start step: only the live root's runs.
        if (Tolva.Instance.Alive() && Tolva.Instance!.gameObject != gameObject) return;
        _cloud = CloudServices.Instance;
        var cloud = _cloud;
        cloud.CheckAndFixDependenciesAsync().ContinueOnMainThread(task =>
        {
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus == DependencyStatus.Available) InitializeCloudServices();
            else Log.Error($"Could not resolve all cloud-service dependencies: {dependencyStatus} ({cloud.LastCheckFailure}); remote configuration stays at its defaults");
        });
    }

    private void InitializeCloudServices()
    {
        var cloud = _cloud!;
        cloud.Messaging.MessageReceived += OnMessageReceived;
        cloud.Messaging.TokenReceived += OnTokenReceived;
        cloud.Messaging.SubscribeAsync(topic).ContinueOnMainThread(t => LogTaskCompletion(t, "SubscribeAsync"));
        cloud.Messaging.RequestPermissionAsync().ContinueOnMainThread(t => LogTaskCompletion(t, "RequestPermissionAsync"));
        isCloudInitialized = true;

        cloud.Analytics.SetAnalyticsCollectionEnabled(true);
        cloud.Analytics.SetUserProperty("sign_up_method", "Google");
        cloud.Analytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));

        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in Defaults) defaults[k] = v;
        cloud.RemoteConfig.SetDefaultsAsync(defaults).ContinueOnMainThread(_ =>
        {
            Log.Info("RemoteConfig configured and ready!");
            isCloudInitialized = true;
            FetchDataAsync();
        });
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var fetch = _cloud!.RemoteConfig.FetchAsync(TimeSpan.Zero);
        fetch.ContinueOnMainThread(FetchComplete);
        return fetch;
    }

    private void FetchComplete(Task task)
    {
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");

        var rc = _cloud!.RemoteConfig;
        var info = rc.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Applied once activation has finished, so applying reads the fetched values.
                rc.ActivateAsync().ContinueOnMainThread(_ =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", rc.Info.FetchTime));
                    SetFetchDate();
                });
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Applies the keys in table order. A value its field cannot take (an integer outside 32 bits, a
    /// value of the wrong kind) stops the applying at that key: later keys keep their values and no
    /// house-ad download starts.
    /// </summary>
    private void SetFetchDate()
    {
        var root = Tolva.Instance;
        if (!root.Alive() || !root!.ads.Alive() || !root.myAds.Alive())
        {
            Log.Error("MyCloudConfig: no SDK root with Ads and MyAds; remote values not applied");
            return;
        }
        var ads = root.ads!;
        var myAds = root.myAds!;
        var rc = _cloud!.RemoteConfig;
        RemoteValue? at = null;
        try
        {
            foreach (var v in RemoteValues.All)
            {
                at = v;
                v.Apply(ads, myAds, rc.GetValue(v.Key));
            }
        }
        catch (Exception e) when (e is OverflowException or FormatException)
        {
            Log.Error($"remote value '{at!.Key}' = '{rc.GetValue(at.Key).Raw}' does not fit its field; applying stopped at that key");
            return;
        }
        if (myAds.showIconAd) myAds.DownloadIconAdConfigTxt();
        if (myAds.showVideoAd) myAds.DownloadVideoAdConfigTxt();
    }

    /// <summary>Logs how an asynchronous operation ended; true only when it completed.</summary>
    protected bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Info(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Info(operation + " encounted an error.");
            foreach (var e in task.Exception!.Flatten().InnerExceptions)
            {
                string code = e is CloudException ce ? string.Format(CultureInfo.InvariantCulture, "Error.{0}: ", ce.ErrorCode) : "";
                Log.Info(code + e);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            Log.Info(operation + " completed");
            return true;
        }
        return false;
    }

    private void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Log.Info("Received a new message from: " + e.Message.From);

    // The token identifies this installation to the push service: logged as received, never written out.
    private void OnTokenReceived(object? sender, TokenReceivedEventArgs token) =>
        Log.Info("Received a push registration token.");

    public override void OnDestroy()
    {
        if (_cloud is null) return;
        _cloud.Messaging.MessageReceived -= OnMessageReceived;
        _cloud.Messaging.TokenReceived -= OnTokenReceived;
    }
}
