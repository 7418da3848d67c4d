namespace Lumikin.Platform;

/// <summary>A request for an advert; only the default request is used.</summary>
public sealed class AdRequest
{
    AdRequest() { }
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>A full-screen interstitial advert as the advertising service provides it.</summary>
public interface IInterstitialService
{
    /// <summary>Starts loading and returns at once.</summary>
    void LoadAd(AdRequest request);
    /// <summary>Loaded and ready to show; a local question that never waits.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
    /// <summary>Raised once the shown advert was closed, on any thread.</summary>
    event EventHandler<EventArgs> OnAdClosed;
}

/// <summary>The advertising service.</summary>
public interface IAdvertising
{
    IInterstitialService CreateInterstitial(string adUnitId);
}
