namespace Grendar.Platform;

/// <summary>
/// Keeps the text widget on its object (<see cref="Text"/> or <see cref="UILabel"/>) showing the text of
/// <see cref="key"/> in the current language (or always in <see cref="language"/> when set), also after
/// the language changes, with its placeholders filled.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private string _key = "";

    /// <summary>The row to show; setting it shows the row's text at once.</summary>
    public string key { get => _key; set { _key = value ?? ""; if (isActiveAndEnabled) Refresh(); } }
    /// <summary>A fixed language for this text (a dialog made for one language); empty follows the current one.</summary>
    public string language = "";
    [NotCopied] private ITextWidget? _widget;
    [NotCopied] private System.Action? _refresh;

    public override void Awake()
    {
        _widget = gameObject.GetComponent<ITextWidget>();
        _refresh = Refresh;
    }

    public override void OnEnable()
    {
        Localization.Changed += _refresh;
        Refresh();
    }

    public override void OnDisable() => Localization.Changed -= _refresh;

    public void Refresh()
    {
        _widget ??= gameObject.GetComponent<ITextWidget>();
        if (_widget is null || string.IsNullOrEmpty(_key)) return;
        _widget.text = Localization.Fill(string.IsNullOrEmpty(language) ? Localization.Get(_key) : Localization.Get(_key, language));
    }
}
