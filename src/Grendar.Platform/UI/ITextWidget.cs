namespace Grendar.Platform;

/// <summary>A widget that shows one text (the current toolkit's Text, the legacy toolkit's UILabel).</summary>
public interface ITextWidget
{
    string text { get; set; }
}
