using System.Numerics;
using Lumikin.Platform;
using static Lumikin.Tests.Engine.AssetFiles;

namespace Lumikin.Tests.Engine;

/// <summary>Notes every frame call it gets, by its object's name, in its engine's list.</summary>
public sealed class update_probe : Controller
{
    protected override void Update() => Heard.Note(this, "update");
}

/// <summary>
/// The controllers that get their frame call, the trigger areas that pair and the sound players
/// that are heard follow every change of the tree: objects made, shown, hidden, moved among their
/// siblings or destroyed, components added while the scene runs, overlays opened, scenes loaded.
/// Each is checked against a walk of the tree as it stands, in hierarchy order.
/// </summary>
public class ShownListsTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    HeadlessHost Start()
    {
        fx.Asset("audio/loop.wav", Wav(seconds: 2));
        fx.Scene("A", """
            objects:
              - name: Left
                sound: {clip: audio/loop.wav, loop: true, play_on_start: true}
                controllers: {update_probe: {}}
                children:
                  - {name: L1, controllers: {update_probe: {}}}
                  - {name: L2, sound: {clip: audio/loop.wav, loop: true, play_on_start: true}, controllers: {update_probe: {}}}
                  - {name: L3, active: false, controllers: {update_probe: {}}}
              - name: Right
                controllers: {update_probe: {}}
                children:
                  - {name: R1, controllers: {update_probe: {}}}
              - {name: Bare}
            """);
        fx.Scene("B", """
            objects:
              - {name: Other, controllers: {update_probe: {}}}
            """);
        fx.Overlay("Sheet", """
            objects:
              - {name: Sheet, controllers: {update_probe: {}}}
            """);
        return fx.Host("A");
    }

    public static readonly TheoryData<string> Changes = new()
    {
        "nothing", "child moved last", "root moved last", "branch hidden", "branch hidden and shown again",
        "hidden child shown", "controller added", "player added and played", "branch destroyed",
        "overlay opened", "scene loaded", "player stopped",
    };

    static void Change(HeadlessHost host, string change)
    {
        var e = host.Engine;
        switch (change)
        {
            case "nothing": break;
            case "child moved last": host.Obj("Left/L1").SetAsLastSibling(); break;
            case "root moved last": host.Obj("Left").SetAsLastSibling(); break;
            case "branch hidden": host.Obj("Left").SetActive(false); break;
            case "branch hidden and shown again": host.Obj("Left").SetActive(false); host.Obj("Left").SetActive(true); break;
            case "hidden child shown": host.Obj("Left/L3").SetActive(true); break;
            case "controller added": host.Obj("Bare").AddComponent(new update_probe()); break;
            case "player added and played":
                var p = host.Obj("Bare").AddComponent(new SoundPlayer { Clip = e.Clips.Get("audio/loop.wav"), Loop = true });
                p.Play();
                break;
            case "branch destroyed": e.Destroy(host.Obj("Left")); break;
            case "overlay opened": Assert.NotNull(e.OpenOverlay("Sheet")); break;
            case "scene loaded": e.Scenes.Load("B"); break;
            case "player stopped": host.Obj("Left/L2").GetComponent<SoundPlayer>().Stop(); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_between_frames_the_frame_calls_and_the_players_heard_follow_the_tree(string change)
    {
        var host = Start();
        host.Step(2);
        Change(host, change);
        // Two frames: the change itself (a destruction or a load takes effect at the end of the
        // first), and the tree as it stands after.
        for (int frame = 0; frame < 2; frame++)
        {
            var expected = ShownControllerObjects(host.Engine);
            int from = Log(host).Count;
            host.Step();
            Assert.Equal(expected, Log(host).Skip(from).Select(NameOf).ToList());
            Assert.Equal(HeardPlayers(host.Engine), host.Engine.Audio.ActivePlayers().ToList());
        }
    }

    [Fact]
    public void A_shown_object_moved_last_gets_its_frame_call_after_its_siblings_and_a_new_root_after_the_old()
    {
        var host = Start();
        host.Step();
        host.Obj("Left/L1").SetAsLastSibling();
        int from = Log(host).Count;
        host.Step();
        Assert.Equal(new[] { "Left", "L2", "L1", "Right", "R1" }, Log(host).Skip(from).Select(NameOf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Objects_shown_or_hidden_by_a_frame_call_keep_the_calls_of_that_frame_as_they_began(bool show)
    {
        var host = Start();
        host.Step();
        var r1 = host.Obj("Right/R1");
        if (show) { r1.SetActive(false); host.Step(); }
        // From the next frame on, a frame call on Left, early in the frame, shows or hides R1, which comes later.
        host.Obj("Left").AddComponent(new toggler { target = r1, show = show });
        int from = Log(host).Count;
        host.Step();
        // Shown during the calls it was not among them; hidden during them it is skipped.
        Assert.DoesNotContain("R1", Log(host).Skip(from).Select(NameOf));
        Assert.Equal(show, r1.ActiveInHierarchy);
        host.Obj("Left").GetComponent<toggler>().target = null;
        from = Log(host).Count;
        host.Step();
        Assert.Equal(show, Log(host).Skip(from).Select(NameOf).Contains("R1"));
    }

    [Fact]
    public void A_trigger_area_added_while_the_scene_runs_begins_and_ends_overlaps()
    {
        fx.Scene("T", """
            objects:
              - {name: Slot, anchor: [0, 0], pos: [200, 200], size: [100, 100], trigger: ~, controllers: {overlap_probe: {}}}
              - {name: Token, anchor: [0, 0], pos: [200, 200], size: [40, 40], controllers: {overlap_probe: {}}}
            """);
        var host = fx.Host("T");
        host.Step();
        Assert.Empty(Log(host));

        host.Obj("Token").AddComponent(new TriggerArea());
        host.Step();
        Assert.Contains(Log(host), l => l.EndsWith("Token:enter Slot at (200,200)"));
        Assert.Contains(Log(host), l => l.EndsWith("Slot:enter Token at (200,200)"));

        host.Obj("Token").Position = new Vector3(600, 600, 0);
        host.Step();
        Assert.Contains(Log(host), l => l.EndsWith("Token:exit Slot at (600,600)"));
    }

    static List<string> Log(HeadlessHost host) { var l = Heard.For(host.Engine); lock (l) return l.ToList(); }
    static string NameOf(string line) => line.Split(':')[1];

    /// <summary>The names of the shown objects' update probes, roots first then overlays, each tree depth first.</summary>
    static List<string> ShownControllerObjects(Lumikin.Platform.Engine e)
    {
        var names = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            names.AddRange(o.Components.OfType<update_probe>().Select(_ => o.Name));
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in e.Roots) Walk(r);
        foreach (var r in e.OverlayRoots) Walk(r);
        return names;
    }

    static List<SoundPlayer> HeardPlayers(Lumikin.Platform.Engine e) =>
        e.AllObjectsWithOverlays().Where(o => o.ActiveInHierarchy && !o.IsDestroyPending)
            .SelectMany(o => o.GetComponents<SoundPlayer>()).Where(p => p.IsPlaying).ToList();
}

/// <summary>In every frame call, shows or hides its target.</summary>
public sealed class toggler : Controller
{
    public SceneObject target;
    public bool show;
    protected override void Update() => target?.SetActive(show);
}
