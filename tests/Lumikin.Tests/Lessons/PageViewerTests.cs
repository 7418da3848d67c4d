/*
 * Tests the L_E_Rhymes controller as a pager that plays one clip for each page it reaches.
 * AssertPage checks panel, index, buttons and sound together, and needs the play count from before
 * the step so that it can demand exactly one new play. Moves within the pages go through that
 * check, while presses beyond either end must leave panel, index and history as they were.
 */
using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>The page viewer with a clip per page (pre-writing and the rhymes).</summary>
public class PageViewerTests : IDisposable
{
    readonly PagerFixture px = new();
    public void Dispose() => px.Dispose();

    static string Clip(int i) => $"audio/page{i}.ogg";

    void Start(int pages)
    {
        for (int i = 0; i < pages; i++) px.Files.Asset(Clip(i));
        // The forward button starts hidden for a single page, because AssertPage looks at the
        // buttons before anything has been pressed.
        px.Start("L_E_Rhymes", pages, PagerFixture.OnlyFirst(pages),
            $"panel_1: {PagerFixture.PathList(pages)}\nall_audio: [{string.Join(", ", Enumerable.Range(0, pages).Select(Clip))}]\npre_btn: Pre\nnext_btn: Next",
            new[] { "next_btn_select", "pre_btn_select" }, nextShown: pages > 1, pagerKeys: "sound: {volume: 1}");
    }

    SoundPlayer Voice => px.Host.Obj("Pager").GetComponent<SoundPlayer>();

    /// <summary>The page shown, the index, the buttons, and the clip the last step started.</summary>
    void AssertPage(int page, int pages, int playsBefore)
    {
        Assert.Equal(new[] { page }, px.ShownPanels(pages));
        Assert.Equal(page, px.Field<int>("count"));
        Assert.Equal(page > 0, px.Shown("Pre"));
        Assert.Equal(page < pages - 1, px.Shown("Next"));
        // Fails both when the step was silent and when it started more than one clip.
        var played = Assert.Single(px.Host.Engine.Audio.History.Skip(playsBefore));
        Assert.Equal(Clip(page), played.clip);
        Assert.True(Voice.IsPlaying);
    }

    [Fact]
    public void Three_pages_next_next_previous_and_back_to_the_first_each_playing_its_clip()
    {
        Start(3);
        AssertPage(0, 3, 0); // the first page's clip plays when the screen starts
        // Each entry is a press and the page it must lead to, starting from page 0, so the order
        // of the entries matters.
        foreach (var (press, page) in new[] { ("next_btn_select", 1), ("next_btn_select", 2), ("pre_btn_select", 1), ("pre_btn_select", 0) })
        {
            int before = px.Host.Engine.Audio.History.Count;
            int version = Voice.PlayVersion;
            px.Press(press);
            AssertPage(page, 3, before);
            Assert.Equal(version + 1, Voice.PlayVersion); // restarted: what was playing is cut off
        }
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Fact]
    public void A_press_that_would_leave_the_pages_does_nothing()
    {
        Start(2);
        px.Host.Obj("Pre").SetActive(true); // content that wrongly offers both buttons everywhere
        int before = px.Host.Engine.Audio.History.Count;
        px.Press("pre_btn_select");
        Assert.Equal(new[] { 0 }, px.ShownPanels(2));
        Assert.Equal(0, px.Field<int>("count"));
        Assert.Equal(before, px.Host.Engine.Audio.History.Count);

        px.Press("next_btn_select");
        // Reaching the last of the two pages hid this button, so it is shown again to offer a step
        // past the end.
        px.Host.Obj("Next").SetActive(true);
        // Counted again because moving to page 1 played that page's clip.
        before = px.Host.Engine.Audio.History.Count;
        px.Press("next_btn_select");
        Assert.Equal(new[] { 1 }, px.ShownPanels(2));
        Assert.Equal(1, px.Field<int>("count"));
        Assert.Equal(before, px.Host.Engine.Audio.History.Count);
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Fact]
    public void A_single_page_plays_its_clip_and_offers_no_way_off_it()
    {
        Start(1);
        // Zero plays before it makes the clip started with the screen the one that must be found.
        AssertPage(0, 1, 0);
        Assert.False(px.Shown("Next"));
    }
}
