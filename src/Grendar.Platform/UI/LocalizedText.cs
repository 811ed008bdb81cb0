namespace Grendar.Platform;

/// <summary>
/// Keeps the text widget on its object (<see cref="Text"/> or <see cref="UILabel"/>) showing the text of
/// <see cref="key"/> in the current language, also after the language changes.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private string _key = "";

    /// <summary>The row to show; setting it shows the row's text at once.</summary>
    public string key { get => _key; set { _key = value ?? ""; if (isActiveAndEnabled) Refresh(); } }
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
        _widget.text = Localization.Get(key);
    }
}
