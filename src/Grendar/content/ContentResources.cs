using Grendar.Platform;

namespace Grendar.Content;

/// <summary>The resources the code loads by path, registered once when the game is configured.</summary>
public static class ContentResources
{
    public static void RegisterAll()
    {
        Resources.Register(Localization.DefaultTableName, LocalizationContent.Build);
        Resources.Register("AudioSource", BuildAudioSource);
        Resources.Register(TolvaSDK.MyPrivacy.EnglishTemplate, SdkPanels.BuildPrivacyEN);
        Resources.Register(TolvaSDK.MyPrivacy.ChineseTemplate, SdkPanels.BuildPrivacyCN);
    }

    /// <summary>The unit the SDK's sound pool hands out: one sound source, no clip, silent until played.</summary>
    public static GameObject BuildAudioSource()
    {
        var go = GameObject.CreateTemplate("AudioSource");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return go;
    }
}
