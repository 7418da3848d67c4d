namespace Lumikin.App.Shell;

/// <summary>Keys of the preference store.</summary>
public static class PrefKeys
{
    /// <summary>Integer: 0 or missing is sound on, anything else sound off.</summary>
    public const string Audio = "audio";
    /// <summary>Text: the hub value.</summary>
    public const string CurrentScene = "current_scene";
    /// <summary>Integer: how many times an advert controller has started, over all launches.</summary>
    public const string Val = "val";
    /// <summary>Integer: 1 once the ascending exercise has been opened.</summary>
    public const string AscendingExperiment = "ascensing_experiment";
    /// <summary>Integer: 1 once the descending exercise has been opened.</summary>
    public const string DescendingExperiment = "descensing_experiment";
}
