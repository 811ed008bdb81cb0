using System.Numerics;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Opens the privacy consent dialog in the player's language: the Chinese template for Chinese in any
/// script (or none), the English one otherwise. The policy texts' links are product settings
/// ("privacyPolicyUrl", "termsUrl"), handed to the texts as the placeholders {privacyUrl} and {termsUrl}.
/// </summary>
public class MyPrivacy : Behaviour
{
    public const string ChineseTemplate = "PrivacyCNUI", EnglishTemplate = "PrivacyENUI";
    public const string DefaultPrivacyUrl = "https://pelmor.example/grendar/privacy";
    public const string DefaultTermsUrl = "https://pelmor.example/grendar/terms";

    /// <summary>The dialog made by the last call (tests, the host's checks).</summary>
    [NotCopied] public GameObject? dialog;

    public virtual void ShowPrivacyUI()
    {
        var settings = ProductSettings.Current;
        Localization.SetPlaceholder("privacyUrl", Link(settings.GetString("privacyPolicyUrl"), DefaultPrivacyUrl));
        Localization.SetPlaceholder("termsUrl", Link(settings.GetString("termsUrl"), DefaultTermsUrl));
        var language = Application.systemLanguage;
        if (SystemLocale.IsChinese(language))
        {
            var template = Resources.Load<GameObject>(ChineseTemplate);
            if (template is null) return;
            dialog = Instantiate(template, transform, false);
            if (language == SystemLanguage.ChineseTraditional)
                foreach (var t in dialog.GetComponentsInChildren<LocalizedText>(true))
                {
                    t.language = MyLanguage.Languages.ChineseTraditional.ToString();
                    t.Refresh();
                }
        }
        else
        {
            var template = Resources.Load<GameObject>(EnglishTemplate);
            if (template is null) return;
            dialog = Instantiate(template, Vector3.Zero, Quaternion.Identity, transform);
        }
    }

    /// <summary>A web link from the settings, or the default when it is missing or not a web link.</summary>
    private static string Link(string value, string fallback)
    {
        value = value.Trim();
        if (value.Length == 0) return fallback;
        bool web = System.Uri.TryCreate(value, System.UriKind.Absolute, out var u) && (u.Scheme == "https" || u.Scheme == "http") && value.IndexOfAny(new[] { ' ', '>', '\n', '\t' }) < 0;
        if (web) return value;
        Log.Error($"the privacy link setting '{value}' is not a web link; using {fallback}");
        return fallback;
    }
}
