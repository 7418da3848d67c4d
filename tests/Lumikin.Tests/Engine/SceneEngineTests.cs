/*
 * Drives the scene engine through a headless host and checks loading, lookup, destruction,
 * lifecycle order, faults, touches, overlays and sound. A typical test writes YAML scenes into the
 * fixture, boots one, then presses objects or steps frames. It judges the outcome from the probe
 * journal, from engine lookups and from the fault log or sound history. Since the journal is
 * static, entries from different hosts would mix unless it is cleared and the tests run one at a
 * time.
 */
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other, which protects the
/// static journal from other classes in "journal".
/// </summary>
[Collection("journal")]
public class SceneEngineTests : IDisposable
{
    readonly Fixture fx = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the journal before every one.
    /// </summary>
    public SceneEngineTests() { lock (probe.Journal) probe.Journal.Clear(); }
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Returns a snapshot. A test that steps further must call it again to see the newer entries.
    /// </summary>
    static List<string> Journal() { lock (probe.Journal) return probe.Journal.ToList(); }

    /// <summary>
    /// Go holds both the button and the probe that answers it; next_scene is the name go_select
    /// hands to LoadScene.
    /// </summary>
    const string First = """
        objects:
          - name: Old Thing
            size: [10, 10]
          - name: Go
            size: [200, 200]
            image: {color: "#FFFFFF"}
            button: {click: probe.go_select}
            controllers:
              probe: {label: first, next_scene: Second}
        """;

    const string Second = """
        objects:
          - name: New Thing
            controllers:
              probe: {label: second}
        """;

    [Fact]
    public void A_load_asked_for_in_a_handler_happens_after_it_and_before_the_next_frame()
    {
        fx.Scene("First", First).Scene("Second", Second);
        var host = fx.Host("First");
        // When Press returns the load has been carried out, but no frame of the new scene has run.
        // That is why "second:start" is still absent below and appears only after a further Step.
        host.Press("Go");

        var j = Journal();
        // The rest of the handler ran, and still found the old scene's object.
        Assert.Contains("first:after-load:True", j);
        Assert.Equal("Second", host.Scene);
        Assert.Null(host.Engine.Find("Old Thing"));
        Assert.NotNull(host.Engine.Find("New Thing"));
        // The old controller went before the new one was created; the new one starts on the next frame.
        Assert.True(j.IndexOf("first:destroy") < j.IndexOf("second:awake"));
        Assert.DoesNotContain("second:start", j);
        host.Step();
        Assert.Contains("second:start", Journal());
    }

    [Fact]
    public void A_scene_name_without_a_file_is_a_logged_fault_not_a_crash()
    {
        // Only the name in the field changes, and the fixture holds no scene called "second", so
        // the load must fail and leave First in place.
        fx.Scene("First", First.Replace("next_scene: Second", "next_scene: second"));
        var host = fx.Host("First");
        host.Press("Go");
        Assert.Equal("First", host.Scene);
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("no scene named 'second'"));
    }

    [Fact]
    public void Find_by_name_and_tag_skips_hidden_objects_and_includes_survivors()
    {
        // Deep is not itself inactive but sits under a hidden parent, and Twin has a namesake in
        // scene B; both matter to the checks below.
        fx.Scene("A", """
            objects:
              - name: Keeper
                tag: keep
                controllers: {probe: {label: keeper}}
              - name: Box
                tag: box
                children:
                  - name: Inner
                    tag: box
              - name: Hidden Box
                tag: box
                active: false
                children:
                  - name: Deep
                    tag: box
              - name: Twin
                controllers: {probe: {label: twin-a}}
            """);
        fx.Scene("B", """
            objects:
              - name: Twin
                controllers: {probe: {label: twin-b}}
            """);
        var host = fx.Host("A");
        var e = host.Engine;
        // The expected order is also checked: a parent comes before its child. Hidden Box and Deep
        // carry the same tag but are left out.
        Assert.Equal(new[] { "Box", "Inner" }, e.FindAllWithTag("box").Select(o => o.Name));
        Assert.Null(e.Find("Deep"));
        Assert.Null(e.Find("Hidden Box"));
        // "box" is a tag here and differs from the name "Box" in case, so this shows that Find
        // matches neither tags nor names of another case.
        Assert.Null(e.Find("box"));

        // Hiding the parent alone is enough to take Inner out of both kinds of lookup.
        e.Find("Box").SetActive(false);
        Assert.Null(e.Find("Inner"));
        Assert.Empty(e.FindAllWithTag("box"));

        // The mark has to be set before the load, which would otherwise remove Keeper along with
        // the rest of A.
        e.MarkSurvivesLoads(e.Find("Keeper"));
        e.Scenes.Load("B");
        host.Step();
        Assert.Equal("B", host.Scene);
        Assert.NotNull(e.Find("Keeper"));
        Assert.Equal(new[] { "Keeper" }, e.FindAllWithTag("keep").Select(o => o.Name));
        // The survivor's controller is not made again, and nothing else of A is left.
        Assert.Single(Journal(), "keeper:awake");
        Assert.Null(e.Find("Box"));
        // Both scenes have a Twin, so finding one proves little; its SceneName shows that it is
        // the one from B.
        Assert.Equal("B", e.Find("Twin").SceneName);
    }

    [Fact]
    public void Destroyed_objects_go_at_the_end_of_the_frame()
    {
        // "target: Victim" is resolved to the object of that name, so the test can reach it
        // through the killer's field.
        fx.Scene("A", """
            objects:
              - name: Victim
                tag: v
                controllers: {probe: {label: victim}}
              - name: Killer
                controllers: {probe: {label: killer, target: Victim}}
            """);
        var host = fx.Host("A");
        var killer = host.Obj("Killer").GetComponent<probe>();
        // Destroy only marks the object. Lookups by name and tag still return it, and OnDestroy
        // has not run, until the Step below completes a frame.
        host.Engine.Destroy(killer.target);
        // Until the frame ends the object is still there to be found.
        Assert.NotNull(host.Engine.Find("Victim"));
        Assert.Single(host.Engine.FindAllWithTag("v"));
        Assert.DoesNotContain("victim:destroy", Journal());
        host.Step();
        Assert.Null(host.Engine.Find("Victim"));
        Assert.Contains("victim:destroy", Journal());
        // The killer's field still refers to the object after its removal; code that keeps such a
        // reference has to ask IsDestroyed.
        Assert.True(killer.target.IsDestroyed);
    }

    [Fact]
    public void Hidden_controllers_get_no_start_until_shown()
    {
        fx.Scene("A", """
            objects:
              - name: Panel
                active: false
                controllers: {probe: {label: panel}}
              - name: Switch
                controllers: {probe: {label: switch, target: Panel}}
            """);
        var host = fx.Host("A");
        Assert.DoesNotContain("panel:start", Journal());
        Assert.DoesNotContain("panel:awake", Journal());
        // Find would skip the hidden Panel, but the reference set from the scene file reaches it.
        host.Obj("Switch").GetComponent<probe>().show_target_select();
        host.Step();
        var j = Journal();
        // Comparing the whole sequence fixes the order awake, enable, start and also rules out a
        // second call of any of them.
        Assert.Equal(new[] { "panel:awake", "panel:enable", "panel:start" }, j.Where(x => x.StartsWith("panel:")));
    }

    [Fact]
    public void A_fault_in_a_handler_stops_it_there_logs_where_and_the_app_goes_on()
    {
        // The probe gets no target, so fault_select fails between its two notes.
        fx.Scene("A", """
            objects:
              - name: Broken
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.fault_select}
                controllers: {probe: {label: broken}}
            """);
        var host = fx.Host("A");
        host.Press("Broken");
        var j = Journal();
        Assert.Contains("broken:before-fault", j);
        Assert.DoesNotContain("broken:after-fault", j);
        // The fault must name the scene, the object and the handler, so that a log line alone
        // leads to the place.
        var fault = Assert.Single(host.Engine.Log.Faults);
        Assert.Contains("scene 'A'", fault);
        Assert.Contains("object 'Broken'", fault);
        Assert.Contains("probe.fault_select", fault);

        // The app goes on: later frames run without new faults, and the button still answers.
        host.Step(3);
        Assert.Single(host.Engine.Log.Faults);
        Assert.Equal("A", host.Scene);
        host.Press("Broken");
        Assert.Equal(2, Journal().Count(e => e == "broken:before-fault"));
        // The second press adds a fault of its own: equal faults are logged each time, not merged.
        Assert.Equal(2, host.Engine.Log.Faults.Count);
    }

    [Fact]
    public void Buttons_pass_their_fixed_argument_and_ignore_presses_when_not_interactable_or_covered()
    {
        // Only Seven owns a probe, and the other buttons name the same class. A press that wrongly
        // got through would therefore be journaled under label b, as "b:numbered:8" or
        // "b:numbered:9".
        fx.Scene("A", """
            objects:
              - name: Seven
                pos: [-300, 0]
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.numbered_select, arg: 7}
                controllers: {probe: {label: b}}
              - name: Off
                pos: [300, 0]
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.numbered_select, arg: 8, interactable: false}
              - name: Under
                pos: [0, 0]
                size: [100, 100]
                image: {color: "#FFFFFF"}
                button: {click: probe.numbered_select, arg: 9}
              - name: Cover
                pos: [0, 0]
                size: [300, 300]
                image: {color: "#00000080"}
            """);
        var host = fx.Host("A");
        host.Press("Seven");
        host.Press("Off");
        // Press refuses an object whose centre is covered, while a button that is not
        // interactable, as above, is pressed without effect.
        Assert.Throws<InvalidOperationException>(() => host.Press("Under"));
        // Tap sends the touch to the bare point without that check. Cover has an image and no
        // button, yet still keeps the touch from reaching Under.
        host.Tap(host.CentreOf("Under"));
        Assert.Equal(new[] { "b:numbered:7" }, Journal().Where(x => x.Contains("numbered")));
    }

    [Fact]
    public void An_overlay_lies_over_every_scene_takes_the_touches_and_is_not_found_by_the_app()
    {
        fx.Scene("First", First).Scene("Second", Second).Overlay("sheet", """
            objects:
              - name: Sheet
                stretch: true
                image: {color: "#00000080"}
                children:
                  - name: Close
                    size: [100, 100]
                    image: {color: "#FFFFFF"}
                    button: {click: probe.numbered_select, arg: 1}
                    controllers: {probe: {label: sheet}}
            """);
        var host = fx.Host("First");
        // The returned object is the handle for closing: destroying it below ends the overlay.
        var sheet = host.Engine.OpenOverlay("sheet");
        host.Step();
        Assert.True(host.Engine.AnyOverlayOpen);
        // Although shown, Sheet stays out of Find, so app code looking up a name cannot pick up an
        // overlay's object by mistake.
        Assert.Null(host.Engine.Find("Sheet"));
        // The scene's button lies under the overlay and cannot be reached.
        Assert.Throws<InvalidOperationException>(() => host.Press("Go"));
        host.Engine.Scenes.Load("Second");
        host.Step();
        Assert.Equal("Second", host.Scene);
        // The overlay outlasted the scene change, and its button still answers with its own
        // controller.
        host.Press("Sheet/Close");
        Assert.Contains("sheet:numbered:1", Journal());
        host.Engine.Destroy(sheet);
        // Destruction waits for the end of the frame, so the overlay counts as closed only after
        // this step.
        host.Step();
        Assert.False(host.Engine.AnyOverlayOpen);
        Assert.Contains("sheet:destroy", Journal());
    }

    [Fact]
    public void A_player_that_plays_on_start_is_not_heard_when_its_object_removes_itself_while_starting()
    {
        fx.Asset("audio/tune.wav", Wav(seconds: 2));
        fx.Scene("A", """
            objects:
              - name: Music
                tag: music
                sound: {clip: audio/tune.wav, loop: true, play_on_start: true}
                controllers: {bgm: {}}
            """);
        // Built by hand because the scene uses a controller class from the app's assembly, which
        // must be listed beside the tests' own for its name to be found.
        var host = new HeadlessHost(fx.Root, new[] { typeof(Fixture).Assembly, typeof(Lumikin.App.LumikinApp).Assembly });
        host.Boot("A");
        var first = host.Engine.FindAllWithTag("music").Single().GetComponent<SoundPlayer>();
        Assert.True(first.IsPlaying);
        // Compared to two decimals: 16000 samples at 8000 a second make 2 seconds.
        Assert.Equal(2f, first.Clip.Length, 2);
        // Each load of A brings another Music object that is also set to play on start; the checks
        // below require that it leaves no trace.
        for (int i = 0; i < 3; i++)
        {
            host.Engine.Scenes.Load("A");
            host.Step(2);
        }
        Assert.Same(first, host.Engine.FindAllWithTag("music").Single().GetComponent<SoundPlayer>());
        // The surviving player was started once and not restarted by the three loads.
        Assert.Equal(1, first.PlayVersion);
        // The history would also keep a sound that began and was stopped at once, so a single
        // entry shows that no newcomer was ever heard.
        Assert.Single(host.Engine.Audio.History);
        Assert.Single(host.Engine.Audio.ActivePlayers());
    }

    [Fact]
    public void A_button_with_a_click_sound_works_where_no_sound_player_exists()
    {
        fx.Asset("audio/tap.wav", Wav(seconds: 0.1));
        // No object here has a sound player, so the click must be played by the engine itself, as
        // a one-shot recorded under the button's path.
        fx.Scene("A", """
            objects:
              - name: Tap
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.numbered_select, arg: 3, sound: audio/tap.wav}
                controllers: {probe: {label: tap}}
            """);
        var host = fx.Host("A");
        host.Press("Tap");
        Assert.Contains("tap:numbered:3", Journal());
        var played = Assert.Single(host.Engine.Audio.History);
        Assert.True(played.oneShot);
        Assert.Equal("audio/tap.wav", played.clip);
        Assert.Equal("Tap", played.objectPath);
        Assert.Single(host.Engine.Audio.TakeOneShots());
    }

    /// <summary>A silent 16-bit mono WAV of the given length at 8 kHz.</summary>
    static byte[] Wav(double seconds)
    {
        // One sample takes two bytes, so 0.1 seconds gives 800 samples and 1600 bytes of data.
        int samples = (int)(8000 * seconds);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The size counts what follows it: 4 bytes for "WAVE", 24 for the format chunk and 8 for
        // the data chunk's header make 36, plus the samples. Two seconds give 32036. The u8
        // literals are written as bare bytes, whereas a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // In order: chunk length 16, PCM, one channel, 8000 samples a second, 16000 bytes a
        // second, 2 bytes a frame, 16 bits a sample. The casts to short matter, since an int would
        // take four bytes and shift every later field.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}
