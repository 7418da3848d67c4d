using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// A wheel that settles and turns on a tap, as the Play panel's is: it comes to rest with the
/// marker on the middle of a segment, never on a seam; a tap brings the segment tapped under the
/// marker by the shorter way round; and neither changes how a drag turns it. The wheel here has
/// the Play panel's 12 segments in one turn, starting 15° round, with the marker at the top.
/// </summary>
public class WheelRestTests : IDisposable
{
    readonly WheelFixture w = new();
    public void Dispose() => w.Dispose();

    const string Settings = "totalNumberofColors: 12\nwheelsCount: 1\nstartingAngle: 15\nsettleOnSegment: true\nturnOnTap: true";

    /// <summary>Where the marker reads the wheel, in segments: its whole part is the segment, its fraction where in it.</summary>
    float MarkerInSegments => ((0.25f + 15f / 360f + w.Wheel.Hue % 1f) % 1f) * 12f;

    void StepUntilAtRest()
    {
        for (int i = 0; i < 60 * 30 && !w.Wheel.AtRest; i++) w.Host.Step();
        Assert.True(w.Wheel.AtRest, "the wheel never came to rest");
    }

    void AssertOnTheMiddleOfASegment()
    {
        float f = MarkerInSegments % 1f;
        Assert.True(MathF.Abs(f - 0.5f) < 0.01f, $"the marker rests {f:0.000} of the way through segment {(int)MarkerInSegments}");
    }

    /// <summary>Where the same drag leaves a wheel that does not settle: its rotation and segment at rest.</summary>
    static (float hue, int segment) WithoutSettling(string inertia, float from, float to)
    {
        using var plain = new WheelFixture().Start(Settings.Replace("settleOnSegment: true", "settleOnSegment: false") + "\n" + inertia);
        plain.DragRound(from, to, stepDegrees: 9);
        for (int i = 0; i < 60 * 30 && !plain.Wheel.AtRest; i++) plain.Host.Step();
        return (plain.Wheel.Hue, plain.Wheel.Segment);
    }

    [Theory]
    // Dragged and let go with inertia off: from a quarter turn, and from points just before and after a seam.
    [InlineData("inertia: false", 90, 0)]
    [InlineData("inertia: false", 90, 47)]
    [InlineData("inertia: false", 90, 16)]
    [InlineData("inertia: false", 90, 14)]
    [InlineData("inertia: false", 0, 200)]
    // Spun off fast: it rests where the spin dies away, then on its segment's middle.
    [InlineData("inertia: true", 90, -90)]
    [InlineData("inertia: true", -90, 60)]
    public void Let_go_the_wheel_comes_to_rest_on_the_middle_of_the_segment_the_marker_is_on(string inertia, float from, float to)
    {
        var plain = WithoutSettling(inertia, from, to);
        w.Start(Settings + "\n" + inertia);
        w.DragRound(from, to, stepDegrees: 9);
        StepUntilAtRest();
        AssertOnTheMiddleOfASegment();
        // The same segment, so the same colour, as where the turn alone left it: half a segment away at most.
        Assert.Equal(plain.segment, w.Wheel.Segment);
        Assert.Equal((int)MarkerInSegments, w.Wheel.Segment);
        Assert.InRange(MathF.Abs(w.Wheel.Hue - plain.hue), 0f, 0.5f / 12 + 1e-4f);
        // At rest it stays.
        float hue = w.Wheel.Hue;
        w.Host.Step(30);
        Assert.Equal(hue, w.Wheel.Hue);
    }

    [Fact]
    public void A_drag_turns_the_wheel_with_the_finger_as_before_the_settling_only_follows_the_release()
    {
        w.Start(Settings + "\ninertia: false");
        w.DragRound(90, 0, release: false);
        Assert.Equal(0.25f, w.Wheel.Hue, 4);
        Assert.False(w.Wheel.AtRest);
        w.Release(WheelFixture.At(0, 150));
        StepUntilAtRest();
        AssertOnTheMiddleOfASegment();
    }

    /// <summary>The segment drawn at an angle (degrees counter-clockwise from the x-axis) as the wheel stands now.</summary>
    int SegmentAt(float degrees)
    {
        float a = degrees / 360f % 1f;
        if (a < 0) a += 1f;
        return (int)((a + 15f / 360f + w.Wheel.Hue % 1f) % 1f * 12f);
    }

    [Theory]
    // Segments round the wheel, by their direction from the marker at the top (90°): beside it,
    // across, and on both sides; some taps near a seam.
    [InlineData(90f)]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(-90f)]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-46f)]
    [InlineData(226f)]
    [InlineData(104f)]
    public void A_tap_on_a_segment_glides_it_under_the_marker_the_shorter_way_round(float degrees)
    {
        w.Start(Settings);
        var tapped = SegmentAt(degrees);
        float before = w.Wheel.Hue;
        w.Host.Tap(WheelFixture.At(degrees, 120));
        // Gliding, it passes through no more than half the wheel.
        StepUntilAtRest();
        Assert.Equal(tapped, w.Wheel.Segment);
        AssertOnTheMiddleOfASegment();
        float turned = w.Wheel.Hue - before;
        turned -= MathF.Round(turned);
        Assert.InRange(MathF.Abs(turned), 0f, 0.5f + 0.5f / 12);
        // The colour it tells is the tapped segment's, at once and for good.
        Assert.Equal(w.Wheel.SelectedColor, w.Heard.Colours[^1]);
    }

    [Fact]
    public void A_tap_stops_a_spin_and_brings_its_own_segment_round()
    {
        w.Start(Settings);
        w.DragRound(90, -90, stepDegrees: 9);
        w.Host.Step(5);
        Assert.False(w.Wheel.AtRest);
        var target = SegmentAt(0f);
        w.Host.Tap(WheelFixture.At(0f, 120));
        StepUntilAtRest();
        Assert.Equal(target, w.Wheel.Segment);
        AssertOnTheMiddleOfASegment();
    }

    [Theory]
    // Outside the wheel's round (in its square's corner), and without the setting: the tap turns nothing.
    [InlineData(Settings, 45f, 270f, false)]
    [InlineData("totalNumberofColors: 12\nwheelsCount: 1\nstartingAngle: 15", 0f, 120f, true)]
    public void A_tap_that_is_not_on_a_segment_of_a_wheel_that_turns_on_taps_turns_nothing(string settings, float degrees, float radius, bool untouched)
    {
        w.Start(settings);
        float before = w.Wheel.Hue;
        int segment = w.Wheel.Segment;
        w.Host.Tap(WheelFixture.At(degrees, radius));
        w.Host.Step(60);
        Assert.Equal(segment, w.Wheel.Segment);
        if (untouched) Assert.Equal(before, w.Wheel.Hue);
        else AssertOnTheMiddleOfASegment();
    }
}
