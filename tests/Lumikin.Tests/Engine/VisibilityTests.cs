/*
 * Hides and shows objects of a small page and checks which probe controllers note it, and how
 * often. The notes go to one journal shared through the probe class, so the constructor empties it
 * before and after loading the scene, and Notes empties it on each reading. The "journal"
 * collection keeps test classes that belong to it from running at the same time and mixing their
 * notes.
 */
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Hiding and showing an object tells its controllers and those below it, once each.</summary>
[Collection("journal")]
public class VisibilityTests : IDisposable
{
    readonly Fixture fx = new();
    readonly HeadlessHost host;

    public VisibilityTests()
    {
        lock (probe.Journal) probe.Journal.Clear();
        fx.Asset("word.ogg");
        fx.Scene("V", """
            objects:
              - name: Page
                controllers: {probe: {label: page}}
                children:
                  - name: Card
                    sound: {clip: word.ogg}
                    controllers: {probe: {label: card}}
                  - name: Other
                    controllers: {probe: {label: other}}
            """);
        host = fx.Host("V");
        // Notes made while the scene loaded must not count as answers to hiding or showing.
        lock (probe.Journal) probe.Journal.Clear();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads and empties under one lock, so each call gives just what came since the last one.
    /// </summary>
    static string[] Notes() { lock (probe.Journal) { var n = probe.Journal.ToArray(); probe.Journal.Clear(); return n; } }

    [Fact]
    public void Hiding_an_object_disables_it_and_everything_below_and_showing_it_enables_them_again()
    {
        var card = host.Obj("Page/Card");
        card.GetComponent<SoundPlayer>().Play();
        card.GetComponent<probe>().routine_select();
        // Drops whatever the two calls above may have noted.
        Notes();

        host.Obj("Page").SetActive(false);
        // Sorted, because the order in which the objects hear it is not what is tested.
        Assert.Equal(new[] { "card:disable", "other:disable", "page:disable" }, Notes().OrderBy(n => n));
        Assert.False(card.GetComponent<SoundPlayer>().IsPlaying, "a hidden card's word plays on");
        Assert.Equal(0, host.Engine.Scheduler.RunningRoutineCount);

        host.Obj("Page").SetActive(true);
        Assert.Equal(new[] { "card:enable", "other:enable", "page:enable" }, Notes().OrderBy(n => n));
    }

    [Fact]
    public void A_child_hidden_on_its_own_hears_it_once_and_stays_out_of_its_page_showing_again()
    {
        host.Obj("Page/Card").SetActive(false);
        Assert.Equal(new[] { "card:disable" }, Notes());
        host.Obj("Page").SetActive(false);
        // The card is already hidden, so hiding its page gives it no second note.
        Assert.Equal(new[] { "other:disable", "page:disable" }, Notes().OrderBy(n => n));
        host.Obj("Page").SetActive(true);
        Assert.Equal(new[] { "other:enable", "page:enable" }, Notes().OrderBy(n => n));
        host.Obj("Page/Card").SetActive(true);
        Assert.Equal(new[] { "card:enable" }, Notes());
    }
}
