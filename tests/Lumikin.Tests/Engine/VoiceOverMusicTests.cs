using Lumikin.Platform;
using static Lumikin.Tests.Engine.AssetFiles;

namespace Lumikin.Tests.Engine;

/// <summary>Players that start when their page is shown, and music that gives way to a voice.</summary>
public class VoiceOverMusicTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>A looping music player, a two-second voice on a hidden page, and a plain two-second player.</summary>
    HeadlessHost Start()
    {
        fx.Asset("audio/tune.wav", Wav(seconds: 4));
        fx.Asset("audio/line.wav", Wav(seconds: 2));
        fx.Scene("A", """
            objects:
              - name: Music
                sound: {clip: audio/tune.wav, loop: true, play_on_start: true, volume: 0.5, music: true}
              - name: Book
                children:
                  - name: Page
                    active: false
                    children:
                      - name: Words
                        sound: {clip: audio/line.wav, play_on_start: true, voice: true}
              - name: Chime
                sound: {clip: audio/line.wav}
            """);
        return fx.Host("A");
    }

    static SoundPlayer Player(HeadlessHost host, string path) => host.Obj(path).GetComponent<SoundPlayer>();

    [Fact]
    public void A_player_that_plays_on_start_plays_whenever_its_page_is_shown_later()
    {
        var host = Start();
        var words = Player(host, "Book/Page/Words");
        Assert.False(words.IsPlaying);
        Assert.DoesNotContain(host.Engine.Audio.History, h => h.clip == "audio/line.wav");

        host.Obj("Book/Page").SetActive(true);
        host.Step();
        Assert.True(words.IsPlaying);
        Assert.Equal(1, words.PlayVersion);

        // Hidden, it falls silent; shown again, it starts over from the beginning.
        host.Advance(1);
        host.Obj("Book/Page").SetActive(false);
        Assert.False(words.IsPlaying);
        host.Obj("Book/Page").SetActive(true);
        host.Step();
        Assert.True(words.IsPlaying);
        Assert.Equal(2, words.PlayVersion);

        // Hidden and shown again by one handler (a page button leading to its own page): one restart.
        host.Obj("Book/Page").SetActive(false);
        host.Obj("Book/Page").SetActive(true);
        host.Step();
        Assert.Equal(3, words.PlayVersion);

        // Shown and hidden again before the next frame: never heard.
        host.Obj("Book/Page").SetActive(false);
        host.Step();
        host.Obj("Book/Page").SetActive(true);
        host.Obj("Book/Page").SetActive(false);
        host.Step(2);
        Assert.Equal(3, words.PlayVersion);
        Assert.False(words.IsPlaying);

        // The music, shown with the scene, started once and never again.
        Assert.Equal(1, Player(host, "Music").PlayVersion);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void Music_is_lowered_while_a_voice_is_heard_and_comes_back_after()
    {
        var host = Start();
        var music = Player(host, "Music");
        float full = music.Volume, ducked = full * AudioSystem.DuckedLevel;
        Assert.True(ducked < full);
        Assert.Equal(full, host.Engine.Audio.VolumeOf(music));

        // A sound that is not a voice leaves the music as it is.
        Player(host, "Chime").Play();
        Assert.Equal(full, host.Engine.Audio.VolumeOf(music));

        host.Obj("Book/Page").SetActive(true);
        host.Step();
        Assert.Equal(ducked, host.Engine.Audio.VolumeOf(music));
        // The voice itself and other players keep their own volume.
        Assert.Equal(1f, host.Engine.Audio.VolumeOf(Player(host, "Book/Page/Words")));
        Assert.Equal(1f, host.Engine.Audio.VolumeOf(Player(host, "Chime")));

        // To the end of the two-second line, then back up.
        host.Advance(1.9);
        Assert.Equal(ducked, host.Engine.Audio.VolumeOf(music));
        host.Advance(0.2);
        Assert.Equal(full, host.Engine.Audio.VolumeOf(music));

        // A voice cut off by its page closing gives the music back at once.
        host.Obj("Book/Page").SetActive(false);
        host.Obj("Book/Page").SetActive(true);
        host.Step();
        Assert.Equal(ducked, host.Engine.Audio.VolumeOf(music));
        host.Obj("Book/Page").SetActive(false);
        Assert.Equal(full, host.Engine.Audio.VolumeOf(music));

        // Through it all the music played on from its one start.
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayVersion);
    }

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

    [Fact]
    public void A_player_marked_both_voice_and_music_is_a_fault_at_its_line()
    {
        fx.Asset("audio/line.wav", Wav(seconds: 1));
        fx.Scene("A", """
            objects:
              - name: Both
                sound: {clip: audio/line.wav, voice: true, music: true}
            """);
        var host = fx.Host("A");
        var fault = Assert.Single(host.Engine.Log.Faults);
        Assert.Contains("A.yaml:3: a sound player is a voice or music, not both", fault);
    }
}

/// <summary>Counts the shown and hidden notices it gets.</summary>
public sealed class shown_counter : Controller
{
    public int enabled, disabled;
    protected override void OnEnable() => enabled++;
    protected override void OnDisable() => disabled++;
}
