using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// The colour wheel's turning: a drag round the middle turns it by the angle swept (clockwise
/// raises the rotation), a rotation taken below 0 wraps up by the turn count, a fast release spins
/// on and slows to 13.5 % a second until it stops under 1°/s, and a press stops a spin.
/// </summary>
public class ColourWheelTurningTests : IDisposable
{
    readonly WheelFixture w = new();
    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(90, 0, 2, 0.25)]          // a quarter clockwise
    [InlineData(90, -270, 2, 1.0)]        // a whole turn clockwise, in steps
    [InlineData(0, 90, 2, 1.75)]          // a quarter counter-clockwise from 0: below 0, so up by W = 2
    [InlineData(0, 90, 3, 2.75)]          // ... by W = 3, not by 1
    [InlineData(0, 90, 1, 0.75)]
    public void A_drag_turns_the_wheel_by_the_angle_swept_clockwise_up_and_below_zero_it_wraps_by_the_turn_count(
        float from, float to, int turns, float hue)
    {
        w.Start($"inertia: false\nwheelsCount: {turns}");
        w.DragRound(from, to);
        Assert.Equal(hue, w.Wheel.Hue, 4);
        Assert.Equal(hue, w.MaterialHue, 4);
    }

    [Fact]
    public void Counter_clockwise_lowers_what_clockwise_raised()
    {
        w.Start("inertia: false");
        w.DragRound(90, -30);
        Assert.Equal(120f / 360, w.Wheel.Hue, 4);
        w.DragRound(10, 55);
        Assert.Equal(75f / 360, w.Wheel.Hue, 4);
    }

    [Fact]
    public void Only_the_primary_button_turns_the_wheel()
    {
        w.Start("inertia: false");
        w.DragRound(90, 0, button: PointerButton.Right);
        Assert.Equal(0f, w.Wheel.Hue);
    }

    [Fact]
    public void A_drag_straight_through_the_exact_middle_adds_nothing_for_the_steps_that_touch_it()
    {
        w.Start("inertia: false");
        var c = WheelFixture.Centre;
        // In from the right to the very middle, then out to the left: the two steps that touch the
        // middle add 0 (not +180 or -180), and the straight legs sweep no angle.
        w.DragThrough(c + new Vector2(150, 0), c + new Vector2(60, 0), c, c + new Vector2(-60, 0), c + new Vector2(-150, 0));
        Assert.Equal(0f, w.Wheel.Hue);
        Assert.False(float.IsNaN(w.MaterialHue));
        // A step just beside the middle still counts its half turn.
        w.DragThrough(c + new Vector2(150, 0), c + new Vector2(60, 0), c + new Vector2(-60, -0.001f));
        Assert.Equal(0.5f, w.Wheel.Hue, 3);
    }

    /// <summary>The speed after release, read from how far the wheel turns each frame.</summary>
    List<float> SpeedsAfterRelease(int frames)
    {
        var speeds = new List<float>();
        float u = w.Host.FrameSeconds;
        for (int i = 0; i < frames; i++)
        {
            float before = w.Wheel.Hue;
            w.Host.Step();
            speeds.Add((w.Wheel.Hue - before) * 360f / u);
        }
        return speeds;
    }

    [Fact]
    public void After_a_fast_release_the_spin_falls_to_thirteen_and_a_half_percent_each_second_and_stops_under_one_degree_a_second()
    {
        w.Start();
        w.DragRound(90, -90, stepDegrees: 9);          // 20 frames of 9°: 540°/s clockwise
        var speeds = SpeedsAfterRelease(60 * 6);
        Assert.True(speeds[0] > 300, $"the release speed {speeds[0]}°/s follows the drag's");
        for (int i = 0; i <= 30; i += 15)
            Assert.Equal(0.135, speeds[i + 60] / speeds[i], 3);
        int stopped = speeds.FindIndex(s => s == 0);
        Assert.True(stopped > 0, "the spin never stopped");
        // The last speed turned was at least 1°/s and less than one frame's decay above it (read
        // from the turn itself, to a hundredth).
        Assert.InRange(speeds[stopped - 1], 0.99f, 1.01f / MathF.Pow(0.135f, 1f / 60));
        Assert.All(speeds.Skip(stopped), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_spin_carries_on_the_way_of_the_drag_and_a_new_press_stops_it_at_once()
    {
        w.Start();
        w.DragRound(-90, 90, stepDegrees: 9);          // counter-clockwise
        var speeds = SpeedsAfterRelease(10);
        Assert.All(speeds, s => Assert.True(s < 0, $"{s}°/s is not counter-clockwise"));
        w.Host.Engine.Input.PointerDown(WheelFixture.At(0, 150));
        w.Host.Step();
        float held = w.Wheel.Hue;
        w.Host.Step(30);
        Assert.Equal(held, w.Wheel.Hue);
    }

    [Fact]
    public void Without_inertia_the_wheel_stops_when_the_finger_lets_go()
    {
        w.Start("inertia: false");
        w.DragRound(90, -90, stepDegrees: 9);
        Assert.All(SpeedsAfterRelease(30), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_spin_runs_on_real_time_even_when_the_scaled_clock_stands_still()
    {
        w.Start();
        w.DragRound(90, -90, stepDegrees: 9);
        w.Host.Engine.Time.TimeScale = 0f;
        var speeds = SpeedsAfterRelease(120);
        Assert.True(speeds[0] > 300);
        Assert.Equal(0.135, speeds[60] / speeds[0], 3);

        // Dragged while the scaled clock stands still there is no speed to measure: nothing breaks.
        w.DragRound(90, 0, stepDegrees: 9);
        Assert.False(float.IsNaN(w.Wheel.Hue) || float.IsInfinity(w.Wheel.Hue));
    }
}

/// <summary>
/// What the wheel picks: the segment under the marker, hue k / (N − 1) on every segment but the
/// last, which is grey with hue step 1; and what it tells: the hue step only when it changes, the
/// colour only when it moves by the threshold; the shade setters with their dead band and limits.
/// </summary>
public class ColourWheelColourTests : IDisposable
{
    readonly WheelFixture w = new();
    public void Dispose() => w.Dispose();

    static void Near(Colour expected, Colour actual, string what)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-5 && MathF.Abs(expected.g - actual.g) < 1e-5
            && MathF.Abs(expected.b - actual.b) < 1e-5 && expected.a == actual.a, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void With_the_defaults_every_segment_has_its_hue_step_and_the_last_is_grey_with_step_one()
    {
        // The marker on the x-axis: with no rotation it stands at the start of segment 0. Half a
        // segment clockwise (15° of the wheel's 30° segments) puts it in the middle of segment 0,
        // then each 30° the next.
        w.Start("inertia: false", marker: "[150, 0]");
        w.DragRound(0, -15, stepDegrees: 5);
        for (int k = 0; k < 24; k++)
        {
            var (hue, colour) = (w.Heard.Hues.LastOrDefault(), w.Wheel.SelectedColor);
            if (k < 23)
            {
                Assert.Equal(k / 23f, k == 0 ? 0f : hue);
                Near(Colour.HSVToRGB(k / 23f, 1, 1), colour, $"segment {k}");
            }
            else
            {
                Assert.Equal(1f, hue);
                Near(new Colour(0.5f, 0.5f, 0.5f), colour, "the grey segment at sat 1, val 1");
            }
            Assert.Equal(colour, w.Host.Obj("Wheel/Middle").GetComponent<Image>().Colour);
            w.DragRound(45, 15, stepDegrees: 10);
        }
        // Two whole turns bring segment 0 back.
        Assert.Equal(0f, w.Heard.Hues.Last());
    }

    [Fact]
    public void The_hue_step_is_told_only_when_it_changes_and_a_turn_within_a_segment_tells_nothing()
    {
        w.Start("inertia: false", marker: "[150, 0]");
        Assert.Empty(w.Heard.Hues);                   // the first step is 0: not told at creation
        Assert.Single(w.Heard.Colours);               // the first colour always is
        w.DragRound(0, -10, stepDegrees: 2);          // within segment 0
        Assert.Empty(w.Heard.Hues);
        Assert.Single(w.Heard.Colours);
        w.DragRound(0, -60, stepDegrees: 2);          // on into segment 1 and 2: each told once
        Assert.Equal(new[] { 1 / 23f, 2 / 23f }, w.Heard.Hues);
        Assert.Equal(3, w.Heard.Colours.Count);
    }

    [Fact]
    public void A_first_step_other_than_zero_is_told_at_creation_before_the_colour()
    {
        w.Start(marker: "[0, 150]");                  // the top: segment 3 of the defaults
        Assert.Equal(new[] { 3 / 23f }, w.Heard.Hues);
        Assert.Equal(new[] { "hue", "colour" }, w.Heard.Both);
    }

    [Fact]
    public void A_change_of_saturation_alone_tells_the_colour_and_not_the_hue_step()
    {
        w.Start(marker: "[0, 150]");
        w.Heard.Both.Clear();
        w.Wheel.Saturation = 0.5f;
        Assert.Equal(new[] { "colour" }, w.Heard.Both);
        Near(Colour.HSVToRGB(3 / 23f, 0.5f, 1), w.Heard.Colours.Last(), "the paler colour");
    }

    [Theory]
    [InlineData(5e-6f, false)]     // moves the colour by 2 x 25e-12: below the threshold
    [InlineData(1e-5f, true)]      // 2 x 1e-10: past it
    public void The_colour_is_told_only_when_it_moves_by_the_threshold(float saturationStep, bool told)
    {
        // On segment 0 (red), a saturation s gives (1, 1 − s, 1 − s): a step moves green and blue by it.
        w.Start(marker: "[150, 15]");
        w.Wheel.CalculateSaturationAndValue(1.5f);
        var before = w.Wheel.SelectedColor;
        int heard = w.Heard.Colours.Count;
        w.Wheel.CalculateSaturationAndValue(1.5f + saturationStep);
        Assert.Equal(told, w.Heard.Colours.Count == heard + 1);
        Assert.Equal(told, w.Wheel.SelectedColor != before);
    }

    [Theory]
    [InlineData(1f, 0.995f, 1f)]       // within the dead band of 0.01: nothing changes
    [InlineData(1f, 0.99f, 1f)]        // exactly 0.01 away is still within it
    [InlineData(1f, 0.98f, 0.98f)]
    [InlineData(1f, 0f, 0.25f)]        // below the least value: the least
    [InlineData(1f, 7f, 1f)]           // above the most: the most, which it already is
    [InlineData(0.255f, 0f, 0.255f)]   // the least is within the dead band of where it is
    [InlineData(0.5f, -3f, 0.25f)]
    public void Value_keeps_to_its_limits_and_ignores_a_change_within_the_dead_band(float from, float set, float expected)
    {
        w.Start();
        w.Wheel.Value = from;
        w.Wheel.Value = set;
        Assert.Equal(expected, w.Wheel.Value, 5);
    }

    [Fact]
    public void Saturation_keeps_to_its_limits_and_dead_band()
    {
        w.Start("controlSV: true");
        w.Wheel.Saturation = 0f;
        Assert.Equal(0.25f, w.Wheel.Saturation);
        w.Wheel.Saturation = 0.255f;
        Assert.Equal(0.25f, w.Wheel.Saturation);
    }

    [Theory]
    // A dark shade (full saturation, value 0.5) and a pale one (saturation 0.4, full value), as the
    // shade buttons give them: a drag round the wheel at one radius keeps them.
    [InlineData(1f, 0.5f, 1f, 0.5f)]
    [InlineData(0.4f, 1f, 0.4f, 1f)]
    // Both below full, which the radial control cannot hold at once: the value stays, the
    // saturation comes back to full.
    [InlineData(0.4f, 0.6f, 1f, 0.6f)]
    public void A_shade_set_from_outside_is_where_the_next_drag_of_a_shade_setting_wheel_starts(float saturation, float value, float satAfter, float valAfter)
    {
        w.Start("controlSV: true");
        w.Wheel.Saturation = saturation;
        w.Wheel.Value = value;
        w.DragRound(90, 60);
        Assert.Equal(satAfter, w.Wheel.Saturation, 4);
        Assert.Equal(valAfter, w.Wheel.Value, 4);
    }

    [Fact]
    public void The_radial_control_stays_within_nought_and_two_however_far_the_finger_goes()
    {
        // The wheel is 400 across: its radius for the control is 200 units. Every drag starts on
        // the wheel, straight up from its middle; only the outward move leaves it.
        w.Start("inertia: false\ncontrolSV: true");
        var c = WheelFixture.Centre;
        var up = new Vector2(0, 1);
        // Far out: the palest the limits allow.
        w.DragThrough(c + up * 100, c + up * 120, c + up * 3000);
        Assert.Equal((0.25f, 1f), (w.Wheel.Saturation, w.Wheel.Value));
        // A hundred units back in (half the radius): held at 2, the control is now 1.5.
        w.DragThrough(c + up * 190, c + up * 170, c + up * 90);
        Assert.Equal(0.5f, w.Wheel.Saturation, 4);
        // Twice right in to the middle, then out by half the radius: it stopped at 0, so it is 0.5.
        w.DragThrough(c + up * 190, c + up * 170, c + up * 1);
        w.DragThrough(c + up * 190, c + up * 170, c + up * 1, c + up * 101);
        Assert.Equal(1f, w.Wheel.Saturation, 4);
        Assert.Equal(0.5f, w.Wheel.Value, 4);
        // Out to 1: full colour.
        w.DragThrough(c + up * 100, c + up * 120, c + up * 200);
        Assert.Equal(1f, w.Wheel.Saturation, 4);
        Assert.Equal(1f, w.Wheel.Value, 4);
    }

    [Fact]
    public void The_material_gets_the_fixed_settings_at_creation_and_the_shade_only_when_the_wheel_controls_it()
    {
        w.Start("startingAngle: 40\ntotalNumberofColors: 12\nwheelsCount: 3");
        Assert.Equal((40f, 12, 3), (w.Material.GetFloat("_StartingAngle"), w.Material.GetInt("_ColorsCount"), w.Material.GetInt("_WheelsCount")));
        w.Wheel.Saturation = 0.5f;
        Assert.False(w.Material.HasProperty("_Sat") || w.Material.HasProperty("_Val"));
    }

    [Fact]
    public void A_wheel_that_controls_the_shade_sends_it_to_the_material()
    {
        w.Start("controlSV: true");
        w.Wheel.Saturation = 0.5f;
        w.Wheel.Value = 0.75f;
        Assert.Equal((0.5f, 0.75f), (w.Material.GetFloat("_Sat"), w.Material.GetFloat("_Val")));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 15f, 1f / 24)]                 // (0 + 15/360) x 24 = 1: one whole step
    [InlineData(0.04f, 0f, 0f)]                    // 0.96 of a step: still none
    [InlineData(0.3f, 0f, 7f / 24)]                // 7.2 steps: 7
    [InlineData(0.3f, 30f, 9f / 24)]               // the starting angle is folded in
    public void Turning_in_whole_segments_sends_the_rotation_cut_down_to_whole_steps_of_one_segment_count(float turns, float start, float sent)
    {
        w.Start($"inertia: false\nwholeSegment: true\nstartingAngle: {start}", marker: "[150, 0]");
        if (turns > 0) w.DragRound(0, -turns * 360, stepDegrees: 5);
        Assert.Equal(turns, w.Wheel.Hue, 4);
        Assert.Equal(sent, w.MaterialHue, 5);
    }
}
