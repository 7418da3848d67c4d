using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>An object that glides in from another when shown, and never changes what is shown.</summary>
public class SlideInTests : IDisposable
{
    // The centres of the card and of the place, as the scene lays them out.
    static readonly Vector2 From = new(200, 500), Home = new(900, 200);
    readonly Fixture fx = new();
    readonly HeadlessHost host;

    public SlideInTests()
    {
        fx.Scene("Slide", """
            objects:
              - {name: Card, anchor: [0, 0], pos: [200, 500], size: [100, 100]}
              - name: Page
                stretch: true
                children:
                  - name: Place
                    active: false
                    anchor: [0, 0]
                    pos: [900, 200]
                    size: [80, 80]
                    controllers: {SlideIn: {from: Card, seconds: 0.5}}
                  - name: Still
                    active: false
                    anchor: [0, 0]
                    pos: [600, 100]
                    controllers: {SlideIn: {seconds: 0.5}}
            """);
        host = fx.Host("Slide");
    }

    public void Dispose() => fx.Dispose();

    Vector2 Centre(string path) => host.Obj(path).Layout.CanvasRect.Center;
    SceneObject Place => host.Obj("Page/Place");

    [Fact]
    public void Shown_it_starts_on_the_other_object_and_glides_home_easing_out_in_its_time()
    {
        Place.SetActive(true);
        // At once, before any frame: on the card's centre.
        Assert.Equal(From, Centre("Page/Place"));
        double t0 = host.Engine.Time.Time;
        float total = Vector2.Distance(From, Home);
        float last = total;
        while (host.Engine.Time.Time < t0 + 0.49)
        {
            host.Step();
            float left = Vector2.Distance(Centre("Page/Place"), Home);
            Assert.True(left < last, "the glide stood still or went back");
            last = left;
        }
        host.Advance(t0 + 0.5 - host.Engine.Time.Time);
        host.Step();
        Assert.Equal(Home, Centre("Page/Place"));
        Assert.False(Place.GetComponent<SlideIn>().IsSliding);
        Assert.True(Place.ActiveSelf);
    }

    [Fact]
    public void At_half_time_most_of_the_way_is_done()
    {
        Place.SetActive(true);
        host.Advance(0.25);
        float total = Vector2.Distance(From, Home);
        float left = Vector2.Distance(Centre("Page/Place"), Home);
        Assert.InRange(left / total, 0.05, 0.3);
    }

    [Fact]
    public void Hidden_during_the_glide_it_is_home_at_once_and_shown_again_it_glides_again()
    {
        Place.SetActive(true);
        host.Advance(0.2);
        Place.SetActive(false);
        Assert.Equal(Home, Centre("Page/Place"));
        Assert.False(Place.ActiveSelf);
        Place.SetActive(true);
        Assert.Equal(From, Centre("Page/Place"));
        Assert.True(Place.GetComponent<SlideIn>().IsSliding);
    }

    [Fact]
    public void Shown_again_with_its_page_it_stays_home_and_shown_while_its_page_is_hidden_it_glides_when_the_page_shows()
    {
        Place.SetActive(true);
        host.Advance(1);
        host.Obj("Page").SetActive(false);
        host.Obj("Page").SetActive(true);
        Assert.Equal(Home, Centre("Page/Place"));
        Assert.False(Place.GetComponent<SlideIn>().IsSliding);

        // Hidden and shown again while its page is away: it glides when it is next seen.
        Place.SetActive(false);
        host.Obj("Page").SetActive(false);
        Place.SetActive(true);
        host.Advance(1);
        Assert.Equal(Home, Centre("Page/Place"));
        host.Obj("Page").SetActive(true);
        Assert.Equal(From, Centre("Page/Place"));
    }

    [Fact]
    public void Without_an_object_to_come_from_it_simply_shows_in_its_place()
    {
        var still = host.Obj("Page/Still");
        var at = still.Layout.CanvasRect.Center;
        still.SetActive(true);
        host.Step(3);
        Assert.Equal(at, still.Layout.CanvasRect.Center);
        Assert.Empty(host.Engine.Log.Faults);
    }
}
