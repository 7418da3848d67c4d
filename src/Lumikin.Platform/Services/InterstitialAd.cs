namespace Lumikin.Platform;

/// <summary>
/// An interstitial advert as controllers use it. The service's closed event may come from its own
/// thread; here it is handed to the main thread and raised between handlers.
/// </summary>
public sealed class InterstitialAd
{
    readonly IInterstitialService service;
    readonly Engine engine;

    public InterstitialAd(Engine engine, string adUnitId)
    {
        this.engine = engine;
        service = engine.Ads.CreateInterstitial(adUnitId);
        service.OnAdClosed += (s, e) => engine.Post(() => OnAdClosed?.Invoke(this, e));
    }

    public event EventHandler<EventArgs> OnAdClosed;
    public void LoadAd(AdRequest request) => service.LoadAd(request);
    public bool IsLoaded() => service.IsLoaded();
    public void Show() => service.Show();
    public void Destroy() => service.Destroy();
}
