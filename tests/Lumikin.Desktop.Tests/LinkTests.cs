using System.Diagnostics;
using System.Numerics;
using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>Links that leave the app: what they become on the desktop, and the grown-up check before them.</summary>
public sealed class LinkTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("market://details?id=com.Quorvane.Zephrin", null, "https://play.google.com/store/apps/details?id=com.Quorvane.Zephrin")]
    [InlineData("market://details?id=com.quorvane.Tarnaby", "store.example.org", "https://store.example.org/store/apps/details?id=com.quorvane.Tarnaby")]
    [InlineData("market://details?id=a_b.c9", "localhost:8080", "https://localhost:8080/store/apps/details?id=a_b.c9")]
    [InlineData("https://example.org/about?x=1", null, "https://example.org/about?x=1")]
    [InlineData("http://example.org", null, "http://example.org/")]
    public void Accepted_links_become_web_addresses(string url, string storeHost, string expected)
    {
        Assert.Equal(expected, DesktopLinks.Resolve(url, storeHost, out var refusal));
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData("market://details?id=")]                            // no id
    [InlineData("market://details?id=com.x&url=https://evil.test")] // a second parameter
    [InlineData("market://details?id=com.x;rm -rf ~")]
    [InlineData("market://details?id=com.x%20y")]
    [InlineData("market://details?id=../../etc/passwd")]
    [InlineData("market://search?q=games")]
    [InlineData("MARKET://details?id=com.x")]
    [InlineData("market://details?id=com.x\n--new-window")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-oProxyCommand=evil")]
    [InlineData("https://user:pass@example.org/")]
    [InlineData("https://example.org/a b")]
    [InlineData("ftp://example.org/file")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_a_reason(string url)
    {
        Assert.Null(DesktopLinks.Resolve(url, null, out var refusal));
        Assert.False(string.IsNullOrEmpty(refusal));
    }

    [Theory]
    [InlineData("evil.test/path?id=")]
    [InlineData("evil.test@other")]
    [InlineData("host name")]
    [InlineData("-x.org")]
    public void A_store_host_setting_that_is_not_a_host_name_refuses_store_links(string host)
    {
        Assert.Null(DesktopLinks.Resolve("market://details?id=com.Quorvane.Lumikin", host, out var refusal));
        Assert.Contains("host", refusal);
    }

    /// <summary>The real Home screen with the desktop's operating system and its grown-up check; the opener is recorded.</summary>
    (HeadlessHost host, DesktopOs os, List<ProcessStartInfo> launched) Desk(Dictionary<string, string> settings = null)
    {
        var (os, _, _) = DesktopApp.CreateServices(android: true);
        var launched = new List<ProcessStartInfo>();
        os.Launch = launched.Add;
        var host = DesktopHost.Start(os: os, dataDir: data.Path, settings: settings, seed: 7, scene: LumikinApp.FirstScene);
        return (host, os, launched);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_in_the_browser_only_after_a_right_answer()
    {
        var (desk, _, launched) = Desk(new() { [SettingKeys.StoreHost] = "store.example.org" });
        desk.Press("Top Bar/Rate");
        Assert.NotNull(desk.OpenCheck());
        Assert.Empty(launched);

        desk.AnswerCheck(right: false);
        Assert.NotNull(desk.OpenCheck()); // a new sum, still nothing opened
        Assert.Empty(launched);

        desk.Advance(GrownUpGate.PauseAfter(1)); // the pad takes the next try once the wait is over
        desk.AnswerCheck(right: true);
        desk.Step();
        Assert.Null(desk.OpenCheck());
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=" + StoreLinks.ThisApp }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Equal("Home", desk.Engine.Scenes.Current);
    }

    [Fact]
    public void Cancelling_the_check_opens_nothing_and_a_second_ask_while_it_shows_opens_no_second_check()
    {
        var (desk, os, launched) = Desk();
        os.OpenUrl(StoreLinks.For(StoreLinks.Ombrel));
        desk.Step();
        os.OpenUrl(StoreLinks.For(StoreLinks.Vexmoor));
        desk.Step();
        Assert.Single(desk.Engine.OverlayRoots, o => !o.IsDestroyed);
        desk.Press("Grown Up Check/Card/Cancel");
        desk.Step();
        Assert.Null(desk.OpenCheck());
        Assert.Empty(launched);
    }

    [Fact]
    public void A_refused_link_is_logged_and_asks_nobody()
    {
        var (desk, os, launched) = Desk();
        os.OpenUrl("market://details?id=com.x&y=1");
        desk.Step();
        Assert.Null(desk.OpenCheck());
        Assert.Empty(launched);
        Assert.Contains(desk.Engine.Log.Lines, l => l.Contains("link not opened") && l.Contains("com.x&y=1"));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_the_app_goes_on()
    {
        var (desk, os, _) = Desk();
        os.Launch = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        os.OpenUrl(StoreLinks.For(StoreLinks.Quillet));
        desk.Step();
        desk.AnswerCheck(right: true);
        desk.Step();
        Assert.Empty(os.Opened);
        Assert.Contains(desk.Engine.Log.Lines, l => l.Contains("could not open"));
        desk.Press("Home Panel/Learning");
        desk.Step();
        Assert.True(desk.Engine.FindByPath("Learning Panel").ActiveInHierarchy);
    }
}
