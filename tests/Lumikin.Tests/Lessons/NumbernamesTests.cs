/*
 * Drives the Numbernames controller on a generated four-page scene and judges it by its panels,
 * its buttons and the audio history. The speech checks bracket a press: Mark reads the play count
 * and the player's version, the button is pressed, and AssertSaid requires exactly one new play
 * and a version one higher. Mark therefore belongs directly before the press being checked, as a
 * play in between would upset both numbers.
 */
using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>The number-names screen: pages like an indexed pager and says each number as it goes.</summary>
public class NumbernamesTests : IDisposable
{
    const int Panels = 4;
    readonly PagerFixture px = new();
    public void Dispose() => px.Dispose();

    static string Number(int i) => $"audio/n{i}.ogg";
    static string Word(int i) => $"audio/w{i}.ogg";

    void Start(bool preShown = false)
    {
        // The clip files are created before the scene that lists them is started. Index i ties
        // together the panel, its number clip and its word clip.
        for (int i = 0; i < Panels; i++) px.Files.Asset(Number(i)).Asset(Word(i));
        // Turns a path function into a YAML list; Number gives [audio/n0.ogg, audio/n1.ogg,
        // audio/n2.ogg, audio/n3.ogg].
        var clips = (Func<int, string> f) => "[" + string.Join(", ", Enumerable.Range(0, Panels).Select(f)) + "]";
        px.Start("Numbernames", Panels, PagerFixture.OnlyFirst(Panels),
            $"panel_1: {PagerFixture.PathList(Panels)}\npre_btn: Pre\nnext_btn: Next\naud_list: {clips(Number)}\nwords_list: {clips(Word)}",
            new[] { "next_btn_select", "pre_btn_select", "num_audio_select", "words_audio_select" }, preShown,
            pagerKeys: "sound: {volume: 1}");
    }

    IReadOnlyList<AudioSystem.Played> Plays => px.Host.Engine.Audio.History;

    SoundPlayer Voice => px.Host.Obj("Pager").GetComponent<SoundPlayer>();

    /// <summary>What the last press played: one clip, on the controller's own player, restarting it.</summary>
    void AssertSaid(string clip, int playsBefore, int versionBefore)
    {
        var said = Assert.Single(Plays.Skip(playsBefore));
        Assert.Equal(clip, said.clip);
        Assert.Equal("Pager", said.objectPath);
        Assert.Equal(clip, Voice.Clip.Path);
        // A rise of exactly one shows that this player was started once by the press, even when
        // the clip is the same as before.
        Assert.Equal(versionBefore + 1, Voice.PlayVersion);
    }

    (int plays, int version) Mark() => (Plays.Count, Voice.PlayVersion);

    [Fact]
    public void Opening_the_screen_says_the_first_number_without_a_press()
    {
        Start();
        Assert.Equal(Number(0), Assert.Single(Plays).clip);
        Assert.True(Voice.IsPlaying);
    }

    [Fact]
    public void Every_page_says_its_number_cutting_off_the_clip_before_and_the_last_page_hides_forward()
    {
        Start();
        for (int i = 1; i < Panels; i++)
        {
            px.Press("words_audio_select"); // a word clip still playing is cut off by the page's number
            // Marked after the word press, so that only the page's number counts as new.
            var (plays, version) = Mark();
            px.Press("next_btn_select");
            AssertSaid(Number(i), plays, version);
            Assert.Equal(new[] { i }, px.ShownPanels(Panels));
            Assert.True(px.Shown("Pre"));
            Assert.Equal(i < Panels - 1, px.Shown("Next"));
        }
        // The forward walk ended on page 3, so the first backward press lands on page 2, and page
        // 0 is where the backward button must go.
        for (int i = Panels - 2; i >= 0; i--)
        {
            var (plays, version) = Mark();
            px.Press("pre_btn_select");
            AssertSaid(Number(i), plays, version);
            Assert.Equal(new[] { i }, px.ShownPanels(Panels));
            Assert.True(px.Shown("Next"));
            Assert.Equal(i > 0, px.Shown("Pre"));
        }
        Assert.Empty(px.Host.Engine.Log.Faults);
    }

    [Fact]
    public void The_replay_buttons_say_the_number_again_or_its_word_and_change_nothing_else()
    {
        Start();
        px.Press("next_btn_select");
        px.Press("next_btn_select");
        // Asking twice shows that a repeat starts the same clip again instead of being ignored.
        for (int k = 0; k < 2; k++)
        {
            var (plays, version) = Mark();
            px.Press("num_audio_select");
            AssertSaid(Number(2), plays, version);
        }
        var before = Mark();
        px.Press("words_audio_select");
        AssertSaid(Word(2), before.plays, before.version);
        Assert.Equal(new[] { 2 }, px.ShownPanels(Panels));
        Assert.Equal(2, px.Field<int>("count"));
        Assert.True(px.Shown("Pre") && px.Shown("Next"));
    }

    [Fact]
    public void A_backward_press_on_the_first_page_stops_at_the_missing_clip()
    {
        Start(preShown: true);
        // Hidden by hand so that its reappearance would give away a step that ran on. The press
        // itself goes to a separate button named after the handler, so hiding this one doesn't
        // block it.
        px.Host.Obj("Next").SetActive(false);
        var before = Plays.Count;
        // From page 0 the index becomes -1 and panel 0 is hidden, but there is no clip at -1, so
        // the step ends before the forward button is shown.
        px.Press("pre_btn_select");
        Assert.Equal(-1, px.Field<int>("count"));
        Assert.Empty(px.ShownPanels(Panels));
        Assert.Equal(before, Plays.Count);
        Assert.False(px.Shown("Next"), "the forward button was shown after the step that stopped");

        px.Press("next_btn_select"); // stores 0 and stops at panel -1
        Assert.Equal(0, px.Field<int>("count"));
        Assert.Empty(px.ShownPanels(Panels));
        Assert.Equal(before, Plays.Count);
        Assert.Empty(px.Host.Engine.Log.Faults);
    }
}
