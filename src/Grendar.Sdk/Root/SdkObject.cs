using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Builds the persistent SDK object the application's first scene carries: <see cref="Tolva"/> and
/// the SDK components beside it. The object is assembled inactive and switched on at the end, so every
/// component is attached before the first of them wakes and looks up its siblings.
/// </summary>
public static class SdkObject
{
    public const string Name = "TolvaSDK";

    public static GameObject Build(Tolva.Channel channel)
    {
        var go = new GameObject(Name);
        go.SetActive(false);
        go.AddComponent<Tolva>().curChannel = channel;
        go.AddComponent<Ads>();
        go.AddComponent<MyMainAds>();
        go.AddComponent<MyBackupAds>();
        go.AddComponent<MyAds>();
        go.AddComponent<MyCloudConfig>();
        go.AddComponent<MyPrivacy>();
        go.AddComponent<MyReview>();
        go.AddComponent<MyLanguage>();
        go.AddComponent<MyShake>();
        go.SetActive(true);
        return go;
    }
}
