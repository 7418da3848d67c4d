/*
 * Boots small scenes written in YAML in a headless host, feeds them pointer input or moves
 * objects, and compares the lines that the probe controllers log with the exact lines expected.
 * Start joins scene pieces into one scene; Log and Since then read what was heard. Input is given
 * first and a Step after it lets the engine act on it, so the order of input, step and reading
 * matters. Most expected lines carry a frame number, and tests that do not depend on it cut that
 * prefix off. The seeded randomness test at the end needs no scene at all.
 */
using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Trigger areas and the pointer as a dragging screen needs them: overlaps reported in the frame
/// after the per-frame handlers moved things, scene-bound pointer handlers, drag events with what
/// they carry, moving an object above its siblings, and seeded randomness.
/// </summary>
public class TriggerAndPointerTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Anchor and pivot at zero make the position a corner, so a slot at 250 covers 250 to 350. The
    /// string opens with three dollar signs because the YAML itself ends in two closing braces:
    /// three braces insert a value, while one or two stay plain text.
    /// </summary>
    static string Slot(string name, int x, int y) => $$$"""
          - name: {{{name}}}
            anchor: [0, 0]
            pivot: [0, 0]
            pos: [{{{x}}}, {{{y}}}]
            size: [100, 100]
            trigger:
            controllers: {overlap_probe: {}}
        """;

    /// <summary>
    /// With no pivot given the position is the centre. The picture of 60 x 60 is what the pointer
    /// presses, but the trigger area is just 10 x 10, so a token at x 300 overlaps from 295 to 305.
    /// </summary>
    const string Token = """
          - name: Token
            anchor: [0, 0]
            pos: [100, 100]
            size: [60, 60]
            image: {color: "#FFFFFF"}
            trigger: {size: [10, 10]}
            events: {down: follow_probe.grab, up: follow_probe.let_go}
            controllers: {follow_probe: {}, overlap_probe: {}}
        """;

    /// <summary>
    /// The pieces are joined as they are under one list, so each must be indented by the same two
    /// spaces or the YAML breaks. The test assembly is handed over because the scenes name
    /// controllers that live in it.
    /// </summary>
    HeadlessHost Start(params string[] objects)
    {
        fx.Scene("Board", "objects:\n" + string.Join("\n", objects));
        var host = new HeadlessHost(fx.Root, new[] { typeof(Fixture).Assembly });
        host.Boot("Board");
        return host;
    }

    /// <summary>
    /// Copies the list while holding its lock, so a result already taken does not change when later
    /// frames add lines.
    /// </summary>
    static List<string> Log(HeadlessHost host) { var l = Heard.For(host.Engine); lock (l) return l.ToList(); }

    /// <summary>What was heard from the frame this one starts on.</summary>
    static List<string> Since(HeadlessHost host, int count) => Log(host).Skip(count).ToList();

    /// <summary>
    /// One move and one frame, so calls in a row give frame numbers in a row, which the expected
    /// lines count on.
    /// </summary>
    void MoveAndStep(HeadlessHost host, float x, float y)
    {
        host.Engine.Input.PointerMove(new Vector2(x, y));
        host.Step();
    }

    [Fact]
    public void An_overlap_is_heard_in_the_frame_the_per_frame_handler_moved_the_token_with_exits_before_enters()
    {
        var host = Start(Slot("Slot A", 250, 250), Slot("Slot B", 450, 250), Token);
        // The press lands on the token's centre and makes follow_probe grab it; without that the
        // later moves would not carry it along.
        host.Engine.Input.PointerDown(new Vector2(100, 100));
        host.Step();
        // The number of the frame that the next step runs, hence the plus one.
        long f = host.Engine.Time.FrameCount + 1;

        int n = Log(host).Count;
        MoveAndStep(host, 300, 300);
        // Both sides hear it; of a pair, the side whose area was made first hears first.
        Assert.Equal(new[]
        {
            $"f{f}:Token:moved to (300,300)",
            $"f{f}:Slot A:enter Token at (250,250)",
            $"f{f}:Token:enter Slot A at (300,300)",
        }, Since(host, n));

        // Straight from one slot into the other within one frame: the old overlap ends first.
        n = Log(host).Count;
        // At x 500 the token's area runs from 495 to 505, clear of Slot A, which ends at 350, and
        // inside Slot B, which covers 450 to 550.
        MoveAndStep(host, 500, 300);
        Assert.Equal(new[]
        {
            $"f{f + 1}:Token:moved to (500,300)",
            $"f{f + 1}:Slot A:exit Token at (250,250)",
            $"f{f + 1}:Token:exit Slot A at (500,300)",
            $"f{f + 1}:Slot B:enter Token at (450,250)",
            $"f{f + 1}:Token:enter Slot B at (500,300)",
        }, Since(host, n));

        // Staying inside is no new overlap; leaving is heard once.
        n = Log(host).Count;
        MoveAndStep(host, 510, 310);
        // The area, now 505 to 515 by 305 to 315, is still within Slot B, so the move is the only
        // line.
        Assert.Equal(new[] { $"f{f + 2}:Token:moved to (510,310)" }, Since(host, n));
        // Let go with one last jump in the same frame: released, the token no longer follows, so it
        // stays where it was last drawn and its overlap goes on.
        host.Engine.Input.PointerUp(new Vector2(700, 600));
        host.Step(3);
        // The count n was taken before the previous move, so one more line is skipped to pass its
        // "moved" line. Three frames have gone by and the release is the single line left, which
        // shows that no exit came late.
        Assert.Equal(new[] { $"f{f + 3}:Token:let go at (700,600) Left" }, Since(host, n + 1));
        Assert.Equal(new Vector3(510, 310, 0), host.Obj("Token").Position);
    }

    [Fact]
    public void A_slot_entered_before_the_first_is_left_begins_before_the_first_ends()
    {
        // Two slots that overlap between x 330 and 350.
        var host = Start(Slot("Slot A", 250, 250), Slot("Slot B", 330, 250), Token);
        host.Engine.Input.PointerDown(new Vector2(100, 100));
        host.Step();
        int n = Log(host).Count;
        MoveAndStep(host, 300, 300);
        // Here the area covers 335 to 345, inside both Slot A, which ends at 350, and Slot B,
        // which starts at 330. At x 400 it covers 395 to 405 and only Slot B is left.
        MoveAndStep(host, 340, 300);
        MoveAndStep(host, 400, 300);
        // Keeps what the token heard, without its moves, and cuts the text up to the first colon:
        // "f7:Token:enter Slot A" becomes "Token:enter Slot A". Lines of the slots mention the
        // token too, but not between two colons.
        var token = Since(host, n).Where(s => s.Contains(":Token:") && !s.Contains("moved")).Select(s => s[(s.IndexOf(':') + 1)..]);
        Assert.Equal(new[] { "Token:enter Slot A at (300,300)", "Token:enter Slot B at (340,300)", "Token:exit Slot A at (400,300)" }, token);
    }

    /// <summary>
    /// At x 354 the area starts at 349 and shares one unit with the slot; at 355 it starts at 350
    /// and merely touches. On the other side 246 reaches 251, past the slot's start, while 245
    /// stops at 250 exactly.
    /// </summary>
    [Theory]
    // The token's 10 x 10 area centred at x against a slot from 250 to 350: areas that only touch do not overlap.
    [InlineData(345, true)]
    [InlineData(354, true)]
    [InlineData(355, false)]
    [InlineData(246, true)]
    [InlineData(245, false)]
    public void Areas_overlap_only_when_they_share_some_surface(int x, bool overlaps)
    {
        var host = Start(Slot("Slot A", 250, 250), Token);
        host.Obj("Token").Position = new Vector3(x, 300, 0);
        host.Step();
        // The whole line is compared, frame number included, so the overlap has to begin in the
        // very frame just stepped.
        Assert.Equal(overlaps, Log(host).Contains($"f{host.Engine.Time.FrameCount}:Token:enter Slot A at ({x},300)"));
    }

    [Fact]
    public void Hiding_one_side_ends_the_overlap_for_the_other_and_showing_it_again_begins_it_again()
    {
        var host = Start(Slot("Slot A", 250, 250), Token);
        host.Obj("Token").Position = new Vector3(300, 300, 0);
        host.Step();
        int n = Log(host).Count;
        host.Obj("Slot A").SetActive(false);
        host.Step();
        // One line is expected, not two: the hidden slot's own controller hears nothing of the
        // overlap ending.
        Assert.Equal(new[] { "Token:exit Slot A at (300,300)" }, Since(host, n).Select(s => s[(s.IndexOf(':') + 1)..]));
        n = Log(host).Count;
        host.Obj("Slot A").SetActive(true);
        host.Step();
        // Nothing moved in between; showing the slot is enough to start the overlap anew, and this
        // time both sides hear it.
        Assert.Equal(new[] { "Slot A:enter Token at (250,250)", "Token:enter Slot A at (300,300)" },
            Since(host, n).Select(s => s[(s.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void Two_areas_on_one_object_never_pair_with_each_other()
    {
        var host = Start("""
              - name: Double
                size: [100, 100]
                trigger:
                controllers: {overlap_probe: {}}
            """);
        // A second, smaller area on the same object, which would count as overlapping the first if
        // they belonged to two objects.
        host.Obj("Double").AddComponent(new TriggerArea { Size = new Vector2(50, 50) });
        host.Step(3);
        // Makes sure both areas really exist, since an empty log would prove nothing if the second
        // had not been added.
        Assert.Equal(2, host.Obj("Double").GetComponents<TriggerArea>().Count());
        Assert.Empty(Log(host));
    }

    /// <summary>
    /// Both pads bind the same handlers of the same controller, so the object name in the log is
    /// what tells which pad was reached.
    /// </summary>
    const string Pads = """
          - name: Pad 1
            anchor: [0, 0]
            pos: [200, 200]
            size: [120, 120]
            image: {color: "#FFFFFF"}
            events: {down: bound_probe.pressed, up: bound_probe.released, target: Pad 1}
            controllers: {bound_probe: {}}
          - name: Pad 2
            anchor: [0, 0]
            pos: [500, 200]
            size: [120, 120]
            image: {color: "#FFFFFF"}
            events: {down: bound_probe.pressed, up: bound_probe.released, target: Pad 2}
            controllers: {bound_probe: {}}
        """;

    [Theory]
    [InlineData(PointerButton.Left)]
    [InlineData(PointerButton.Right)]
    public void Scene_bound_pointer_handlers_hear_down_then_up_on_the_object_pressed_even_when_released_elsewhere(PointerButton button)
    {
        var host = Start(Pads);
        host.Engine.Input.PointerDown(new Vector2(500, 210), button);
        host.Step();
        // The pointer goes to the middle of Pad 1 before the button comes up, yet the release must
        // still go to Pad 2, where the press began.
        host.Engine.Input.PointerMove(new Vector2(200, 200));
        host.Engine.Input.PointerUp(new Vector2(200, 200), button);
        host.Step();
        var f = host.Engine.Time.FrameCount;
        // Press and release were handled in two steps in a row, so the press carries the number
        // before the last one.
        Assert.Equal(new[] { $"f{f - 1}:Pad 2:pressed at (500,210) {button}", $"f{f}:Pad 2:released" }, Log(host));

        // A release with no press before it reaches nobody.
        host.Engine.Input.PointerUp(new Vector2(200, 200));
        host.Step();
        // The log still holds the same two lines, although this release happened right over Pad 1.
        Assert.Equal(2, Log(host).Count);
    }

    /// <summary>
    /// The target covers 500 to 700 by 200 to 400, so a release at (610,310) falls on it, well away
    /// from where the card starts.
    /// </summary>
    const string Cards = """
          - name: Target
            anchor: [0, 0]
            pos: [600, 300]
            size: [200, 200]
            image: {color: "#FFFFFF"}
            controllers: {pointer_probe: {}}
          - name: Card
            anchor: [0, 0]
            pos: [100, 300]
            size: [100, 100]
            image: {color: "#FFFFFF"}
            controllers: {pointer_probe: {}}
        """;

    [Theory]
    [InlineData(PointerButton.Left)]
    [InlineData(PointerButton.Middle)]
    public void A_drag_begins_past_the_threshold_and_every_event_carries_position_movement_and_button(PointerButton button)
    {
        var host = Start(Cards);
        var input = host.Engine.Input;
        input.PointerDown(new Vector2(100, 300), button);
        host.Step();
        input.PointerMove(new Vector2(104, 303)); // 5 px: still a press
        host.Step();
        // Two moves before one step must give two drag events, not one merged event. The first is
        // 16 px from the press and begins the drag, but its movement is counted from the last
        // pointer position: from (104,303) to (116,300) is (12,-3).
        input.PointerMove(new Vector2(116, 300));
        input.PointerMove(new Vector2(300, 320));
        host.Step();
        input.PointerUp(new Vector2(610, 310), button);
        host.Step();
        // Begin and the first drag carry the same movement. At the end the up comes first, then
        // the drop on the target, then the end of the drag; the up has no movement, as the drag
        // step before it has used it.
        Assert.Equal(new[]
        {
            $"Card:down pos (100,300) delta (0,0) {button}",
            $"Card:begin pos (116,300) delta (12,-3) {button}",
            $"Card:drag pos (116,300) delta (12,-3) {button}",
            $"Card:drag pos (300,320) delta (184,20) {button}",
            // The release point differs from the last move: its movement is one more drag step.
            $"Card:drag pos (610,310) delta (310,-10) {button}",
            $"Card:up pos (610,310) delta (0,0) {button}",
            "Target:dropped onto by Card",
            $"Card:end pos (610,310) delta (0,0) {button}",
        }, Log(host).Select(s => s[(s.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void A_press_that_never_moves_past_the_threshold_is_no_drag_and_drops_onto_nothing()
    {
        var host = Start(Cards);
        host.Engine.Input.PointerDown(new Vector2(100, 300));
        // Moves 8 px, still a press, where the drag test above begins its drag at 16 px.
        host.Engine.Input.PointerMove(new Vector2(108, 300));
        host.Engine.Input.PointerUp(new Vector2(108, 300));
        // Down, move and up all wait for this one step, and both down and up must still be heard.
        host.Step();
        Assert.Equal(new[] { "Card:down pos (100,300) delta (0,0) Left", "Card:up pos (108,300) delta (0,0) Left" },
            Log(host).Select(s => s[(s.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void Moving_an_object_last_among_its_siblings_puts_it_on_top_for_the_pointer_and_the_drawing_order()
    {
        var host = Start("""
              - name: Row
                stretch: true
                children:
                  - {name: A, anchor: [0, 0], pos: [300, 300], size: [200, 200], image: {color: "#FFFFFF"}}
                  - {name: B, anchor: [0, 0], pos: [350, 300], size: [200, 200], image: {color: "#FFFFFF"}}
                  - {name: C, anchor: [0, 0], pos: [900, 300], size: [100, 100], image: {color: "#FFFFFF"}}
              - {name: Top, anchor: [0, 0], pos: [1100, 600], size: [100, 100], image: {color: "#FFFFFF"}}
              - {name: Other, anchor: [0, 0], pos: [1100, 600], size: [100, 100], image: {color: "#FFFFFF"}}
            """);
        // A covers x 200 to 400 and B covers 250 to 450, so this point lies on both and the one
        // drawn on top gets the hit.
        var overlap = new Vector2(325, 300);
        Assert.Equal("B", host.Engine.HitTest(overlap).Name);
        host.Obj("Row/A").SetAsLastSibling();
        // C lies apart and plays no part in the hit; it shows that A moves past all its siblings
        // and that the others keep their order.
        Assert.Equal(new[] { "B", "C", "A" }, host.Obj("Row").Children.Select(c => c.Name));
        Assert.Equal("A", host.Engine.HitTest(overlap).Name);

        // A root object moves above the other roots.
        Assert.Equal("Other", host.Engine.HitTest(new Vector2(1100, 600)).Name);
        host.Obj("Top").SetAsLastSibling();
        Assert.Equal("Top", host.Engine.HitTest(new Vector2(1100, 600)).Name);
        Assert.Equal("Top", host.Engine.Roots.Last().Name);
    }

    [Fact]
    public void The_integer_range_is_seeded_leaves_out_its_upper_bound_and_reaches_every_value_below_it()
    {
        // The host is made without booting a scene, as its random source is all that is used.
        HeadlessHost Seeded(int seed) => new(fx.Root, new[] { typeof(Fixture).Assembly }, seed: seed);
        int[] Draws(HeadlessHost h, int n) => Enumerable.Range(0, n).Select(_ => h.Engine.Random.Range(0, 5)).ToArray();

        var first = Draws(Seeded(7), 2000);
        // The same seed must repeat the whole sequence in order, and another seed must give a
        // different one.
        Assert.Equal(first, Draws(Seeded(7), 2000));
        Assert.NotEqual(first, Draws(Seeded(8), 2000));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, first.Distinct().Order());
        // Each value near a fifth of the draws (400 each; a fair source strays far less than 100).
        Assert.All(first.GroupBy(v => v), g => Assert.InRange(g.Count(), 300, 500));
        // Equal bounds leave no value below the upper one, and the bound itself comes back instead
        // of an error. From -2 to -1 there is one value to choose, -2.
        Assert.Equal(3, Seeded(1).Engine.Random.Range(3, 3));
        Assert.Equal(-2, Seeded(1).Engine.Random.Range(-2, -1));
    }
}
