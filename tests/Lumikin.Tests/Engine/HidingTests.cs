using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Hiding an object tells what it holds that it is no longer shown: its controllers and those of
/// its shown children hear OnDisable once, their routines end, its sound falls silent; showing it
/// again tells them OnEnable.
/// </summary>
[Collection("journal")]
public class HidingTests : IDisposable
{
    readonly Fixture fx = new();
    public HidingTests() { lock (probe.Journal) probe.Journal.Clear(); }
    public void Dispose() => fx.Dispose();

    static List<string> Journal() { lock (probe.Journal) return probe.Journal.ToList(); }

    HeadlessHost Start()
    {
        fx.Asset("audio/tune.ogg").Scene("A", """
            objects:
              - name: Panel
                sound: {clip: audio/tune.ogg, loop: true}
                controllers: {probe: {label: panel}}
                children:
                  - name: Card
                    controllers: {probe: {label: card}}
                  - name: Tucked
                    active: false
                    controllers: {probe: {label: tucked}}
            """);
        return fx.Host("A");
    }

    [Fact]
    public void Hiding_tells_the_object_and_its_shown_children_once_and_showing_tells_them_again()
    {
        var host = Start();
        var panel = host.Obj("Panel");
        lock (probe.Journal) probe.Journal.Clear();

        panel.SetActive(false);
        Assert.Equal(new[] { "card:disable", "panel:disable" }, Journal());
        panel.SetActive(false);
        Assert.Equal(2, Journal().Count);

        panel.SetActive(true);
        Assert.Equal(new[] { "card:disable", "panel:disable", "panel:enable", "card:enable" }, Journal());
    }

    [Fact]
    public void A_hidden_object_falls_silent_and_its_routines_end()
    {
        var host = Start();
        var panel = host.Obj("Panel");
        var player = panel.GetComponent<SoundPlayer>();
        player.Play();
        panel.GetComponent<probe>().routine_select();
        Assert.True(player.IsPlaying);

        panel.SetActive(false);
        Assert.False(player.IsPlaying);
        panel.SetActive(true);
        host.Advance(3);
        Assert.Equal(new[] { "panel:step0" }, Journal().Where(j => j.Contains("step")));
    }
}
