namespace Lumikin.Desktop.Services;

/// <summary>Somewhere to put a text for pasting elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}
