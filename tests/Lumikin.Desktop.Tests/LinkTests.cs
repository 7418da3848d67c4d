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

    /// <summary>The real Home screen on an engine whose operating system is the desktop's, with the opener recorded.</summary>
    sealed class Desk
    {
        public readonly DesktopOs Os = new(isAndroid: true);
        public readonly List<ProcessStartInfo> Launched = new();
        public readonly Engine Engine;

        public Desk(string dataDir, Dictionary<string, string> settings = null)
        {
            Os.Launch = Launched.Add;
            Engine = new Engine(new EngineOptions
            {
                ContentRoot = AppRun.ContentRoot,
                DataDirectory = dataDir,
                ControllerAssemblies = { LumikinApp.Assembly, typeof(DesktopApp).Assembly },
                Os = Os,
                Settings = settings ?? new(),
                RandomSeed = 7,
            });
            Os.Attach(Engine);
            Engine.Boot(LumikinApp.FirstScene);
            Step();
        }

        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Frame(1f / 60f); }

        public void Tap(string path)
        {
            var obj = Engine.FindByPath(path) ?? throw new InvalidOperationException($"no {path}");
            Assert.True(obj.ActiveInHierarchy, $"{path} is hidden");
            var p = obj.Layout.ScreenRect.Center;
            Engine.Input.PointerDown(p);
            Engine.Input.PointerUp(p);
            Step(2);
        }

        public grownup_check Check =>
            Engine.OverlayRoots.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<grownup_check>()).FirstOrDefault(c => c != null);

        public void Answer(bool right)
        {
            var check = Check ?? throw new InvalidOperationException("no grown-up check is open");
            int i = Enumerable.Range(0, 3).First(k => (check.Offered[k] == check.RightAnswer) == right);
            Tap($"Grown Up Check/Card/Answer {i + 1}");
        }
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_in_the_browser_only_after_a_right_answer()
    {
        var desk = new Desk(data.Path, new() { [SettingKeys.StoreHost] = "store.example.org" });
        desk.Tap("Top Bar/Rate");
        Assert.NotNull(desk.Check);
        Assert.Empty(desk.Launched);

        desk.Answer(right: false);
        Assert.NotNull(desk.Check); // a new sum, still nothing opened
        Assert.Empty(desk.Launched);

        desk.Answer(right: true);
        Assert.Null(desk.Check);
        var psi = Assert.Single(desk.Launched);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=" + StoreLinks.ThisApp }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Equal("Home", desk.Engine.Scenes.Current);
    }

    [Fact]
    public void Cancelling_the_check_opens_nothing_and_a_second_ask_while_it_shows_opens_no_second_check()
    {
        var desk = new Desk(data.Path);
        desk.Os.OpenUrl(StoreLinks.For(StoreLinks.Ombrel));
        desk.Step();
        desk.Os.OpenUrl(StoreLinks.For(StoreLinks.Vexmoor));
        desk.Step();
        Assert.Single(desk.Engine.OverlayRoots, o => !o.IsDestroyed);
        desk.Tap("Grown Up Check/Card/Cancel");
        Assert.Null(desk.Check);
        Assert.Empty(desk.Launched);
    }

    [Fact]
    public void A_refused_link_is_logged_and_asks_nobody()
    {
        var desk = new Desk(data.Path);
        desk.Os.OpenUrl("market://details?id=com.x&y=1");
        desk.Step();
        Assert.Null(desk.Check);
        Assert.Empty(desk.Launched);
        Assert.Contains(desk.Engine.Log.Lines, l => l.Contains("link not opened") && l.Contains("com.x&y=1"));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_the_app_goes_on()
    {
        var desk = new Desk(data.Path);
        desk.Os.Launch = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        desk.Os.OpenUrl(StoreLinks.For(StoreLinks.Quillet));
        desk.Step();
        desk.Answer(right: true);
        Assert.Empty(desk.Os.Opened);
        Assert.Contains(desk.Engine.Log.Lines, l => l.Contains("could not open"));
        desk.Tap("Home Panel/Learning");
        Assert.True(desk.Engine.FindByPath("Learning Panel").ActiveInHierarchy);
    }
}
