using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Lumikin.Platform.Testing;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The desktop's dialogs (advert, share sheet, grown-up check) as overlay files that name their own
/// controller and handlers: checked with the desktop's controllers, laid out for small hands, and a
/// faulty file is one logged line and nothing shown.
/// </summary>
public sealed class OverlayTests : IDisposable
{
    readonly TempDir content = new();
    public void Dispose() => content.Dispose();

    [Fact]
    public void Every_scene_and_overlay_resolves_with_the_desktops_controllers()
    {
        var problems = ContentCheck.Run(new EngineOptions
        {
            ContentRoot = AppRun.ContentRoot,
            ControllerAssemblies = DesktopApp.ControllerAssemblies.ToList(),
        }, LumikinApp.RequiredScenes, LumikinApp.Fonts);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_programs_content_check_knows_the_desktops_controllers()
    {
        using (var sound = AppRun.Start(new[] { "--check" }))
        {
            Assert.True(sound.WaitForExit(TimeSpan.FromSeconds(60)), sound.Output);
            Assert.True(sound.ExitCode == 0, sound.Output);
            Assert.Contains("content is sound", sound.Stdout);
        }

        // A handler the share sheet's controller lacks: named as such, not as an unknown controller.
        Write("overlays/share_sheet.yaml", """
            objects:
              - name: Share Sheet
                controllers: {share_sheet: {}}
                children:
                  - {name: Copy Link, button: {click: share_sheet.paste_btn_select}}
            """);
        using var faulty = AppRun.Start(new[] { "--check", "--content", content.Path });
        Assert.True(faulty.WaitForExit(TimeSpan.FromSeconds(60)), faulty.Output);
        Assert.Equal(1, faulty.ExitCode);
        Assert.Contains(faulty.StderrLines, l => l.StartsWith("overlays/share_sheet.yaml:5:") && l.Contains("unknown handler 'share_sheet.paste_btn_select'"));
        Assert.DoesNotContain(faulty.StderrLines, l => l.Contains("unknown controller"));
    }


    [Theory]
    [InlineData("interstitial")]
    [InlineData("share_sheet")]
    [InlineData("grownup_check")]
    public void Every_overlay_has_pressable_buttons_above_the_screen_beneath(string overlay)
    {
        var app = DesktopHost.Start(scene: LumikinApp.FirstScene);
        Assert.NotNull(app.Engine.OpenOverlay(overlay));
        app.Step();
        Assert.Empty(LayoutCheck.Problems(app.Engine, overlay, overlays: true));
        // The screen beneath takes no touch while the overlay is open.
        foreach (var b in app.Engine.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null))
        {
            var hit = app.Engine.HitTest(b.Layout.ScreenRect.Center);
            Assert.True(hit != null && app.Engine.OverlayRoots.Contains(hit.Root), $"'{b.Path}' can be pressed through the {overlay}");
        }
    }

    // ---------------- faulty overlay files ----------------

    /// <summary>Each dialog's file in two faulty forms: a handler its controller lacks, and no controller at all.</summary>
    public static TheoryData<string, string, string> FaultyFiles() => new()
    {
        { "share_sheet", "Share Sheet", "share_sheet: {}" },
        { "interstitial", "Interstitial", "house_ad: {}" },
        { "grownup_check", "Grown Up Check", "grownup_check: {}" },
    };

    [Theory]
    [MemberData(nameof(FaultyFiles))]
    public void A_faulty_overlay_file_is_one_logged_line_and_nothing_shown(string overlay, string root, string controller)
    {
        var handler = controller.Split(':')[0] + ".no_such_select";
        var cases = new[]
        {
            ("a handler its controller lacks", $$"""
                objects:
                  - name: {{root}}
                    stretch: true
                    controllers: { {{controller}} }
                    children:
                      - {name: Button, size: [200, 200], image: {color: "#FFFFFF"}, button: {click: {{handler}} } }
                """),
            ("no controller", $$"""
                objects:
                  - name: {{root}}
                    stretch: true
                    image: {color: "#FFFFFF"}
                """),
        };
        foreach (var (fault, yaml) in cases)
        {
            Write($"overlays/{overlay}.yaml", yaml);
            // The house adverts read the apps they show, with their palette colours, from the content.
            Write("data/other_apps.yaml", File.ReadAllText(Path.Combine(AppRun.ContentRoot, "data", "other_apps.yaml")));
            Write("palette.yaml", File.ReadAllText(Path.Combine(AppRun.ContentRoot, "palette.yaml")));
            var (os, _, java) = DesktopApp.CreateServices(android: true);
            var launched = new List<string>();
            os.Launch = psi => launched.Add(psi.ArgumentList[0]);
            var ads = new HouseAdvertising(seed: 1) { LoadTime = (TimeSpan.Zero, TimeSpan.Zero), FailRate = 0 };
            var host = new HeadlessHost(content.Path, DesktopApp.ControllerAssemblies, os: os, ads: ads, java: java);
            bool drawnOpen = false;
            host.Draw = () => drawnOpen |= host.Engine.OverlayRoots.Any(o => o.ActiveSelf && !o.IsDestroyed);
            host.Step();
            int before = host.Engine.Log.Faults.Count;

            switch (overlay)
            {
                case "share_sheet": Share(java); break;
                case "interstitial":
                    var advert = ads.CreateInterstitial("unit");
                    advert.LoadAd(new AdRequest.Builder().Build());
                    host.StepUntil(advert.IsLoaded, "the advert to load");
                    before = host.Engine.Log.Faults.Count;
                    advert.Show();
                    break;
                case "grownup_check": os.OpenUrl(StoreLinks.For(StoreLinks.ThisApp)); break;
            }
            host.Step(2);

            var faults = host.Engine.Log.Faults.Skip(before).ToList();
            Assert.True(faults.Count == 1, $"{overlay}, {fault}: {string.Join(" | ", faults)}");
            Assert.Contains($"'{overlay}'", faults[0]);
            Assert.False(drawnOpen, $"{overlay}, {fault}: drawn; {string.Join(",", host.Engine.OverlayRoots.Select(o => o.Name))} {faults[0]}");
            Assert.Empty(host.Engine.OverlayRoots);
            Assert.Null(java.Sheet);
            Assert.False(os.Gate.IsOpen);
            Assert.Empty(launched); // a check that cannot open lets nothing through
        }
    }

    /// <summary>What the share button does: a plain-text send through the chooser, started from the host activity.</summary>
    static void Share(IJavaBridge java)
    {
        var intentClass = new JavaClass(java, AndroidBridge.IntentClass);
        var intent = new JavaObject(java, AndroidBridge.IntentClass);
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "https://example.org/");
        var chooser = intentClass.CallStatic<JavaObject>("createChooser", intent, "Share Via");
        java.Call(java.HostActivity(), "startActivity", new[] { chooser.Handle });
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }
}
