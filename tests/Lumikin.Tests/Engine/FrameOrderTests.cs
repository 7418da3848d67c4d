using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>A controller that answers the back key and writes each press, and the frame it came in, into the journal.</summary>
public class back_probe : Controller, IBackKeyHandler
{
    public string label = "";
    /// <summary>Set by a test: the per-frame handler writes into the journal too.</summary>
    public bool noting;

    void Note(string what) { lock (probe.Journal) probe.Journal.Add($"{label}:{what}@{Engine.Time.FrameCount}"); }

    public void OnBackKey() => Note("back");
    protected override void Update() { if (noting) Note("update"); }
}

/// <summary>
/// The frame in a straight line, as a host runs it: the engine's frame returns before anything is
/// drawn, the host draws, and the end of the frame (routines waiting for it, destruction, a
/// pending load) comes only when the host ends the frame. The back key is an input event like a
/// tap, delivered in the input step, once per press.
/// </summary>
[Collection("journal")]
public class FrameOrderTests : IDisposable
{
    readonly Fixture fx = new();
    public FrameOrderTests() { lock (probe.Journal) probe.Journal.Clear(); }
    public void Dispose() => fx.Dispose();

    static List<string> Journal() { lock (probe.Journal) return probe.Journal.ToList(); }

    const string Scene = """
        objects:
          - name: Button
            size: [200, 200]
            image: {color: "#FFFFFF"}
            button: {click: probe.numbered_select, arg: 1}
            controllers: {probe: {label: tap}}
          - name: Doomed
            controllers: {probe: {label: doomed}}
          - name: Keeper
            controllers:
              probe: {label: keeper, next_scene: Next}
              back_probe: {label: keeper}
        """;

    const string Next = """
        objects:
          - name: Newcomer
            controllers: {probe: {label: newcomer}}
        """;

    HeadlessHost Host() => fx.Scene("A", Scene).Scene("Next", Next).Host("A");

    [Fact]
    public void The_frame_returns_before_drawing_and_its_end_comes_when_the_host_ends_it()
    {
        var host = Host();
        var engine = host.Engine;
        var keeper = host.Obj("Keeper").GetComponent<probe>();
        keeper.target = host.Obj("Doomed");
        keeper.end_of_frame_select();
        keeper.destroy_target_select();
        keeper.go_select();
        lock (probe.Journal) probe.Journal.Clear();

        engine.Frame(1f / 60);
        // The frame's update is over; nothing of its end has happened yet.
        Assert.Empty(Journal());
        Assert.NotNull(host.Obj("Doomed"));
        Assert.Equal("A", host.Scene);

        // The host's drawing sees the frame as its handlers left it.
        Assert.True(host.Obj("Doomed").IsDestroyPending);

        engine.EndFrame();
        // The routine waiting for the end of the frame, then the destruction, then the load.
        var j = Journal();
        Assert.Equal("keeper:end-of-frame", j[0]);
        Assert.True(j.IndexOf("doomed:destroy") > 0 && j.IndexOf("doomed:destroy") < j.IndexOf("newcomer:awake"), string.Join(", ", j));
        Assert.Equal("Next", host.Scene);
        Assert.DoesNotContain("newcomer:start", j);
        host.Step();
        Assert.Contains("newcomer:start", Journal());
    }

    [Fact]
    public void A_frame_that_was_not_ended_is_not_begun_again_and_one_not_begun_is_not_ended()
    {
        var engine = Host().Engine;
        Assert.Throws<InvalidOperationException>(() => engine.EndFrame());
        engine.Frame(1f / 60);
        Assert.Throws<InvalidOperationException>(() => engine.Frame(1f / 60));
        engine.EndFrame();
        engine.Frame(1f / 60);
        engine.EndFrame();
    }

    [Fact]
    public void The_back_key_reaches_the_scenes_handler_once_per_press_in_the_input_step_in_the_order_it_came()
    {
        var host = Host();
        var handler = host.Obj("Keeper").GetComponent<back_probe>();
        handler.noting = true;
        var button = host.CentreOf("Button");
        long frame = host.Engine.Time.FrameCount + 1;
        lock (probe.Journal) probe.Journal.Clear();

        // A tap, then the back key, in one frame: the tap's click first, the key next, both before
        // the frame's per-frame handlers.
        host.Engine.Input.PointerDown(button);
        host.Engine.Input.PointerUp(button);
        host.Engine.Input.BackKey();
        host.Step();
        Assert.Equal(new[] { "tap:numbered:1", $"keeper:back@{frame}", $"keeper:update@{frame}" }, Journal());

        // The key again and then a tap: the other way round. Two presses in a frame are two.
        lock (probe.Journal) probe.Journal.Clear();
        handler.noting = false;
        host.Engine.Input.BackKey();
        host.Engine.Input.PointerDown(button);
        host.Engine.Input.PointerUp(button);
        host.Engine.Input.BackKey();
        host.Step();
        Assert.Equal(new[] { $"keeper:back@{frame + 1}", "tap:numbered:1", $"keeper:back@{frame + 1}" }, Journal());

        // Frames without a press hear nothing more.
        host.Step(30);
        Assert.Equal(2, Journal().Count(j => j.Contains("back")));
    }

    public static TheoryData<string> Unheard => new() { "hidden", "destroyed this frame", "an overlay open" };

    /// <summary>
    /// A hidden handler, one whose object goes at the end of this frame, and every handler of the
    /// scene while an overlay is open (the overlay's own take the key) hear nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unheard))]
    public void The_back_key_is_not_heard(string when)
    {
        fx.Overlay("Sheet", """
            objects:
              - name: Sheet
                controllers: {back_probe: {label: sheet}}
            """);
        var host = Host();
        var keeper = host.Obj("Keeper");
        switch (when)
        {
            case "hidden": keeper.SetActive(false); break;
            case "destroyed this frame": host.Engine.Destroy(keeper); break;
            case "an overlay open": Assert.NotNull(host.Engine.OpenOverlay("Sheet")); break;
        }
        host.Back();
        var backs = Journal().Where(j => j.Contains(":back@")).Select(j => j.Split('@')[0]);
        Assert.Equal(when == "an overlay open" ? new[] { "sheet:back" } : Array.Empty<string>(), backs);
    }
}
