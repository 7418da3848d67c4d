using System.Numerics;
using Lumikin.App;
using Lumikin.App.Lessons;
using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>Tracing a writing stroke with a finger: how a trace is judged, and the pad that draws and answers it.</summary>
public class StrokeTraceTests : IDisposable
{
    const float Band = 40f;

    static readonly Dictionary<string, Vector2[]> Guides = new()
    {
        ["standing"] = new[] { new Vector2(0, 150), new Vector2(0, -150) },
        ["zigzag"] = new[] { new Vector2(-200, -60), new Vector2(-100, 60), new Vector2(0, -60), new Vector2(100, 60), new Vector2(200, -60) },
        ["round"] = Enumerable.Range(0, 33).Select(i => 120 * new Vector2(MathF.Sin(i * MathF.Tau / 32), MathF.Cos(i * MathF.Tau / 32))).ToArray(),
    };

    /// <summary>Points along a path every few units, as a finger's events come, each with the path's normal there.</summary>
    static List<(Vector2 at, Vector2 normal)> Walk(Vector2[] path, float step = 7f)
    {
        var points = new List<(Vector2, Vector2)>();
        for (int i = 1; i < path.Length; i++)
        {
            var d = path[i] - path[i - 1];
            var normal = Vector2.Normalize(new Vector2(-d.Y, d.X));
            int n = Math.Max(1, (int)(d.Length() / step));
            for (int k = i == 1 ? 0 : 1; k <= n; k++) points.Add((path[i - 1] + d * (k / (float)n), normal));
        }
        return points;
    }

    /// <summary>The finger's path for each kind of try, over a guide.</summary>
    internal static Vector2[] Path(string kind, Vector2[] guide)
    {
        var walk = Walk(guide);
        return kind switch
        {
            "along" => walk.Select(w => w.at).ToArray(),
            "reversed" => walk.Select(w => w.at).Reverse().ToArray(),
            // A shaky hand: up to 0.7 of the band either side, never out of it.
            "wobbly" => walk.Select((w, i) => w.at + w.normal * (0.7f * Band * MathF.Sin(i * 0.5f))).ToArray(),
            // The right shape, drawn beside the guide rather than on it.
            "off to one side" => walk.Select(w => w.at + new Vector2(1.6f * Band, 0.6f * Band)).ToArray(),
            "only half-way" => walk.Take(walk.Count / 2).Select(w => w.at).ToArray(),
            // Back and forth across the guide, twice the band each way, all the way along.
            "scribble" => walk.Select((w, i) => w.at + w.normal * (i % 6 < 3 ? 2 * Band : -2 * Band)).ToArray(),
            "a tap" => new[] { guide[0] },
            "straight across" => new[] { guide[0], guide[^1] },
            _ => throw new ArgumentException(kind),
        };
    }

    public static TheoryData<string, string, bool> Tries()
    {
        var rows = new TheoryData<string, string, bool>();
        foreach (var guide in Guides.Keys)
        {
            rows.Add(guide, "along", true);
            rows.Add(guide, "reversed", true);
            rows.Add(guide, "wobbly", true);
            rows.Add(guide, "off to one side", false);
            rows.Add(guide, "only half-way", false);
            rows.Add(guide, "scribble", false);
            rows.Add(guide, "a tap", false);
        }
        // Only the zigzag's two ends, joined: its corners are never visited.
        rows.Add("zigzag", "straight across", false);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Tries))]
    public void A_trace_is_accepted_when_it_keeps_near_the_guide_and_covers_it_end_to_end(string guide, string kind, bool accepted)
    {
        Assert.Equal(accepted, StrokeJudge.Follows(Guides[guide], Path(kind, Guides[guide]), Band));
    }

    [Fact]
    public void The_band_is_a_sharp_edge_on_both_sides_of_the_guide()
    {
        var guide = Guides["standing"];
        Vector2[] Beside(float dx) => Path("along", guide).Select(p => p + new Vector2(dx, 0)).ToArray();
        Assert.True(StrokeJudge.Follows(guide, Beside(Band - 1), Band));
        Assert.True(StrokeJudge.Follows(guide, Beside(-(Band - 1)), Band));
        Assert.False(StrokeJudge.Follows(guide, Beside(Band + 1), Band));
        // Along the line but a little short of either end: the guide is not covered end to end.
        var shortened = Path("along", guide).Where(p => MathF.Abs(p.Y) < 150 - Band - 2).ToArray();
        Assert.False(StrokeJudge.Follows(guide, shortened, Band));
        // Nothing to follow, or nothing traced.
        Assert.False(StrokeJudge.Follows(Array.Empty<Vector2>(), guide, Band));
        Assert.False(StrokeJudge.Follows(guide, Array.Empty<Vector2>(), Band));
    }

    // ---- the pad, through real pointer events ----

    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    HeadlessHost StartPad()
    {
        foreach (var clip in new[] { "yay", "well_done", "try_again" }) fx.Asset($"audio/{clip}.ogg");
        fx.Scene("Pad", """
            objects:
              - name: Pad
                pos: [100, -50]
                size: [600, 400]
                image: {color: "#FFFFFF"}
                sound: {voice: true}
                controllers:
                  stroke_trace:
                    guide: [[0, 150], [0, -150]]
                    band: 40
                    guide_dots: Pad/Guide
                    ink: Pad/Ink
                    start_mark: Pad/Start
                    done_mark: Pad/Done
                    cheer: audio/yay.ogg
                    praise: audio/well_done.ogg
                    retry: audio/try_again.ogg
                children:
                  - {name: Guide, stretch: true, dots: {radius: 8, color: "#F1DFC0"}}
                  - {name: Ink, stretch: true, dots: {radius: 12, color: "#3B2F2F"}}
                  - {name: Start, size: [40, 40], image: {shape: circle, color: "#3FAE49", hit: false}}
                  - {name: Done, active: false, anchor: [1, 1], size: [80, 80], image: {color: "#FFC93C", hit: false}}
            """);
        var host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly });
        host.Boot("Pad");
        return host;
    }

    /// <summary>A finger down at the path's first point, moving through the rest a few points a frame, then lifted.</summary>
    internal static void Trace(HeadlessHost host, IReadOnlyList<Vector2> path, string pad = "Pad")
    {
        var pivot = host.Obj(pad).Layout.CanvasPivot;
        Vector2 Screen(Vector2 local) => host.Engine.Canvas.ToScreen(pivot + local);
        host.Engine.Input.PointerDown(Screen(path[0]));
        host.Step();
        for (int i = 1; i < path.Count; i++)
        {
            host.Engine.Input.PointerMove(Screen(path[i]));
            if (i % 3 == 0) host.Step();
        }
        host.Engine.Input.PointerUp(Screen(path[^1]));
        host.Step();
    }

    static stroke_trace Pad(HeadlessHost host) => host.Obj("Pad").GetComponent<stroke_trace>();
    static Dots Ink(HeadlessHost host) => host.Obj("Pad/Ink").GetComponent<Dots>();
    static string[] Said(HeadlessHost host, int from) => host.Engine.Audio.History.Skip(from).Select(h => h.clip).ToArray();

    [Fact]
    public void The_pad_draws_its_guide_from_the_start_mark_and_the_finger_line_without_gaps()
    {
        var host = StartPad();
        var guide = host.Obj("Pad/Guide").GetComponent<Dots>().Points;
        Assert.Equal(new Vector2(0, 150), guide[0]);
        Assert.Equal(new Vector2(0, -150), guide[^1]);
        Assert.All(guide.Zip(guide.Skip(1)), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 20f, 30.01f));
        // The start mark sits on the guide's first point.
        Assert.Equal(host.Obj("Pad").Layout.CanvasPivot + new Vector2(0, 150), host.Obj("Pad/Start").Layout.CanvasPivot);

        // A quick finger: its events come far apart, but the line between them is drawn whole.
        Trace(host, new[] { new Vector2(0, 150), new Vector2(0, 60), new Vector2(0, -30), new Vector2(0, -150) });
        var ink = Ink(host).Points;
        Assert.Equal(new Vector2(0, 150), ink[0]);
        Assert.Equal(new Vector2(0, -150), ink[^1]);
        Assert.All(ink.Zip(ink.Skip(1)), pair => Assert.True(Vector2.Distance(pair.First, pair.Second) <= Ink(host).Radius));
    }

    [Fact]
    public void A_good_trace_turns_green_chimes_and_is_praised_and_a_stray_one_hears_try_again()
    {
        var host = StartPad();
        var guide = Pad(host).guide;
        var ink = Ink(host);
        var inkColour = ink.Colour;

        int before = host.Engine.Audio.History.Count;
        Trace(host, Path("off to one side", guide));
        Assert.Equal(new[] { "audio/try_again.ogg" }, Said(host, before));
        Assert.Equal(Pad(host).missed_colour, ink.Colour);
        Assert.NotEmpty(ink.Points); // the child sees what they drew
        Assert.False(host.Shown("Pad/Done"));
        Assert.False(Pad(host).Done);

        before = host.Engine.Audio.History.Count;
        Trace(host, Path("wobbly", guide));
        Assert.Equal(new[] { "audio/yay.ogg", "audio/well_done.ogg" }, Said(host, before));
        Assert.True(host.Engine.Audio.History[^2].oneShot);
        Assert.Equal("audio/well_done.ogg", host.Obj("Pad").GetComponent<SoundPlayer>().Clip.Path);
        Assert.Equal(Pad(host).done_colour, ink.Colour);
        Assert.True(host.Shown("Pad/Done"));
        Assert.True(Pad(host).Done);

        // The next touch starts afresh in the ink's own colour; the star earned stays.
        host.Engine.Input.PointerDown(host.CentreOf("Pad"));
        host.Step();
        Assert.Equal(inkColour, ink.Colour);
        Assert.Single(ink.Points);
        host.Engine.Input.PointerUp(host.CentreOf("Pad"));
        host.Step();
        Assert.True(host.Shown("Pad/Done"));
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void A_tap_on_the_pad_clears_it_and_says_nothing()
    {
        var host = StartPad();
        Trace(host, Path("only half-way", Pad(host).guide));
        Assert.NotEmpty(Ink(host).Points);
        int before = host.Engine.Audio.History.Count;
        host.Tap(host.CentreOf("Pad"));
        Assert.Empty(Said(host, before));
        Assert.Empty(Ink(host).Points);
        Assert.False(host.Shown("Pad/Done"));
    }
}
