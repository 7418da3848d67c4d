namespace Lumikin.Platform;

/// <summary>The operating system as the app sees it.</summary>
public interface IOperatingSystem
{
    bool IsAndroid { get; }
    /// <summary>Hands a link to the system (the store app for market links).</summary>
    void OpenUrl(string url);
    void Quit();
}
