using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>
/// The advert object's controller ("Environment"): counts its starts in "val", asks for an
/// interstitial from the third start on, shows it when a menu's home or back asks and it has
/// loaded, and asks for the next one a minute after the child closed it.
/// </summary>
public sealed class new_ad : Controller
{
    /// <summary>The ad unit used when the build gives none (setting <see cref="SettingKeys.AdUnitId"/>); a placeholder id.</summary>
    public const string DefaultAdUnitId = "ca-app-pub-0000000000000000/0000000000";

    public bool ad_bool;
    InterstitialAd interstitial;

    string AdUnitId => Engine.Setting(SettingKeys.AdUnitId, DefaultAdUnitId);

    protected override void Start()
    {
        // A counter at its top stays there: one more would wrap to the lowest integer, and no
        // advert would be asked for again.
        int held = Prefs.GetInt(PrefKeys.Val);
        int n = held == int.MaxValue ? held : held + 1;
        if (n >= 3 && ad_bool) Invoke(nameof(Start_AD), 0.2f);
        Prefs.SetInt(PrefKeys.Val, n);
    }

    void Start_AD() => RequestInterstitial();

    void RequestInterstitial()
    {
        interstitial = new InterstitialAd(Engine, AdUnitId);
        var request = new AdRequest.Builder().Build();
        interstitial.LoadAd(request);
        interstitial.OnAdClosed += HandleOnAdClosed;
    }

    /// <summary>The advert was closed (handed to the main thread by the advert wrapper).</summary>
    public void HandleOnAdClosed(object sender, EventArgs args) => Invoke(nameof(next_ad_ready), 60f);

    void next_ad_ready() => RequestInterstitial();

    /// <summary>Shows the advert if one has finished loading; never asks for one.</summary>
    public void GameOver()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void remodeAD()
    {
        if (interstitial != null) interstitial.Destroy();
    }
}
