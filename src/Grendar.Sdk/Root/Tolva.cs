using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Root of the SDK: the first instance becomes <see cref="Instance"/> and its object survives every
/// scene load; later copies destroy their whole object. Carries the build's channel and references
/// to the SDK components on the same object.
/// </summary>
public class Tolva : Behaviour
{
    public enum Channel { GooglePlay = 0, CNiOS = 1, WDiOS = 2, a233 = 3, HYKB = 4, TapTap = 5, MoMoYu = 6 }

    public Channel curChannel;
    public Ads? ads;
    public MyAds? myAds;
    public MyReview? myReview;
    public MyPrivacy? myPrivacy;
    public MyLanguage? myLanguage;
    public MyShake? myShake;

    public static Tolva? Instance;

    /// <summary>True on every channel but Google Play and WDiOS.</summary>
    public static bool IsChinaVersion()
    {
        var c = Instance.Alive() ? Instance!.curChannel : Channel.GooglePlay;
        return c is not (Channel.GooglePlay or Channel.WDiOS);
    }
}
