namespace Lumikin.App.Shell;

/// <summary>Store pages, opened as "market://details?id=" and the identifier.</summary>
public static class StoreLinks
{
    public const string Prefix = "market://details?id=";
    public const string ThisApp = "com.Quorvane.Lumikin";
    public const string Zephrin = "com.Quorvane.Zephrin";
    public const string Quillet = "com.Quorvane.Quillet";
    public const string Tarnaby = "com.quorvane.Tarnaby";
    public const string Vexmoor = "com.Quorvane.Vexmoor";
    public const string Ombrel = "com.Quorvane.Ombrel";

    public static string For(string storeId) => Prefix + storeId;
}
