namespace Lumikin.Platform;

/// <summary>
/// The few settings that live outside the scenes, each under one key, and the environment variable
/// that may give it when the command line does not. Read them with <see cref="Engine.Setting"/>.
/// </summary>
public static class SettingKeys
{
    /// <summary>The interstitial advert unit the advertising service is asked for.</summary>
    public const string AdUnitId = "ad_unit_id";
    /// <summary>The store's web host, for the share text and for store links opened on the desktop.</summary>
    public const string StoreHost = "store_host";
    /// <summary>The share of house adverts that fail to load on the desktop, from 0 to 1.</summary>
    public const string AdFailRate = "ad_fail_rate";

    public const string AdUnitIdVariable = "LUMIKIN_AD_UNIT";
    public const string StoreHostVariable = "LUMIKIN_STORE_HOST";
    public const string AdFailRateVariable = "LUMIKIN_AD_FAIL_RATE";

    /// <summary>Every setting key with its environment variable.</summary>
    public static readonly IReadOnlyList<(string Key, string Variable)> Variables = new[]
    {
        (AdUnitId, AdUnitIdVariable),
        (StoreHost, StoreHostVariable),
        (AdFailRate, AdFailRateVariable),
    };
}
