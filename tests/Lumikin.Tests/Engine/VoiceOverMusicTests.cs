using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Players that start when their page is shown, and music that gives way to a voice.</summary>
public class VoiceOverMusicTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void Hiding_a_page_tells_what_was_shown_below_it_once_and_showing_it_tells_it_again()
    {
        fx.Scene("A", """
            objects:
              - name: Page
                controllers: {shown_counter: {}}
                children:
                  - name: Part
                    controllers: {shown_counter: {}}
                  - name: Aside
                    controllers: {shown_counter: {}}
            """);
        var host = fx.Host("A");
        shown_counter Counter(string path) => host.Obj(path).GetComponent<shown_counter>();
        host.Obj("Page/Aside").SetActive(false);
        Assert.Equal((1, 1), (Counter("Page/Aside").enabled, Counter("Page/Aside").disabled));

        host.Obj("Page").SetActive(false);
        foreach (var path in new[] { "Page", "Page/Part" })
            Assert.Equal((1, 1), (Counter(path).enabled, Counter(path).disabled));
        Assert.Equal(1, Counter("Page/Aside").disabled); // hidden on its own already: not told again

        host.Obj("Page").SetActive(true);
        foreach (var path in new[] { "Page", "Page/Part" })
            Assert.Equal((2, 1), (Counter(path).enabled, Counter(path).disabled));
        Assert.Equal((1, 1), (Counter("Page/Aside").enabled, Counter("Page/Aside").disabled));
    }
}

/// <summary>Counts the shown and hidden notices it gets.</summary>
public sealed class shown_counter : Controller
{
    public int enabled, disabled;
    protected override void OnEnable() => enabled++;
    protected override void OnDisable() => disabled++;
}
