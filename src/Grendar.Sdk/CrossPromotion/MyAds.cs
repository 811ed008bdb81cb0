using System.Collections.Generic;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The studio's house ads: reads the icon and video configuration texts, downloads their media into
/// the local cache by priority, and picks the icon or video to show next.
/// </summary>
public class MyAds : Behaviour
{
    public string curVideoAdStoreURL = "";
    public string curVideoAdName = "";
    public string curVideoAdTitle = "";
    public string curVideoPlayerURL = "";
    public bool isHPAd = true;
    public List<int> VideoAdIdsList = new();
    public List<int> HasDownloadedVideoAdIdsList = new();
    public List<int> NeedFirstShowVideoAdIdsList = new();
    public List<int> NeedShowVideoAdIdsList = new();
    public string curIconAdStoreURL = "";
    public string curIconAdName = "";
    public List<int> IconAdIdsList = new();
    public List<int> HasDownloadedIconAdIdsList = new();
    public List<int> NeedFirstShowIconAdIdsList = new();
    public bool showIconAd;
    public bool showVideoAd;
    public string? iconAdConfigURL;
    public string? videoAdConfigURL;

    public virtual void DownloadIconAdConfigTxt() { }
    public virtual void DownloadVideoAdConfigTxt() { }
    public bool HasIconAd() => false;
    public bool HasVideoAd() => false;
}
