using System.Text.RegularExpressions;

namespace Lumikin.Desktop.Services;

/// <summary>
/// Decides what a link from the app becomes on the desktop. A store link for the phone's store app
/// ("market://details?id=ID") becomes the store's web page; plain web links pass as they are.
/// Everything else is refused, so nothing but a checked web address ever reaches the opener.
/// </summary>
public static partial class DesktopLinks
{
    public const string MarketPrefix = "market://details?id=";
    public const string DefaultStoreHost = "play.google.com";

    [GeneratedRegex("^[A-Za-z0-9._]+$")]
    private static partial Regex StoreId();

    [GeneratedRegex(@"^(?=.{1,253}(:|$))[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*(:[0-9]{1,5})?$")]
    private static partial Regex HostName();

    /// <summary>The web address to open for <paramref name="url"/>, or null with the reason it was refused.</summary>
    public static string Resolve(string url, string storeHost, out string refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(url)) { refusal = "empty link"; return null; }
        if (url.Length > 2048) { refusal = "link too long"; return null; }
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { refusal = "link holds spaces or control characters"; return null; }

        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            if (!url.StartsWith(MarketPrefix, StringComparison.Ordinal)) { refusal = "store link is not of the form market://details?id=ID"; return null; }
            var id = url[MarketPrefix.Length..];
            if (!StoreId().IsMatch(id)) { refusal = "store id may hold only letters, digits, '.' and '_'"; return null; }
            var host = string.IsNullOrEmpty(storeHost) ? DefaultStoreHost : storeHost;
            if (!HostName().IsMatch(host)) { refusal = $"store host '{host}' is not a host name"; return null; }
            return "https://" + host + "/store/apps/details?id=" + id;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { refusal = "not an absolute link"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { refusal = $"scheme '{uri.Scheme}' is not opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) { refusal = "web link needs a plain host"; return null; }
        return uri.AbsoluteUri;
    }
}
