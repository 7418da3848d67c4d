using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// Shade options beside the wheel: each shows the wheel's hue at its own saturation and value (the
/// grey form from hue step 0.96 up), fills itself while chosen, and chosen or let go gives the wheel
/// its value and then its saturation; in a group the one let go reports first, the chosen one last.
/// </summary>
public class ShadeOptionTests : IDisposable
{
    readonly WheelFixture w = new();
    public void Dispose() => w.Dispose();

    // Three options in a group, right of the wheel: pale, full (chosen at the start) and dark.
    const string Options = """
        - name: Shades
          pos: [400, 0]
          size: [420, 120]
          toggle_group: {}
          children:
            - name: Pale
              pos: [-140, 0]
              size: [112, 112]
              image: {shape: circle, color: "#FFFFFF"}
              toggle: {changed: SVOption.OnCheckChange, target: Shades/Pale, group: Shades}
              controllers:
                SVOption: {BackgroundImage: Shades/Pale, ForegroundImage: Shades/Pale/Mark, ColorPaltte: Wheel, Saturation: 0.25, Value: 1}
              children:
                - {name: Mark, stretch: true, margin: 30, image: {shape: circle, color: "#FFFFFF", hit: false}}
            - name: Full
              size: [112, 112]
              image: {shape: circle, color: "#FFFFFF"}
              toggle: {on: true, changed: SVOption.OnCheckChange, target: Shades/Full, group: Shades}
              controllers:
                SVOption: {BackgroundImage: Shades/Full, ForegroundImage: Shades/Full/Mark, ColorPaltte: Wheel, Saturation: 1, Value: 1}
              children:
                - {name: Mark, stretch: true, margin: 30, image: {shape: circle, color: "#FFFFFF", hit: false}}
            - name: Dark
              pos: [140, 0]
              size: [112, 112]
              image: {shape: circle, color: "#FFFFFF"}
              toggle: {changed: SVOption.OnCheckChange, target: Shades/Dark, group: Shades}
              controllers:
                SVOption: {BackgroundImage: Shades/Dark, ForegroundImage: Shades/Dark/Mark, ColorPaltte: Wheel, Saturation: 1, Value: 0.25}
              children:
                - {name: Mark, stretch: true, margin: 30, image: {shape: circle, color: "#FFFFFF", hit: false}}
        """;

    // One turn through 24 segments of 15°, the marker at the top: a starting angle of 262.5° puts
    // the middle of the last (grey) segment under it; 7.5° the middle of segment 6 (hue 6/23).
    const string OnGrey = "wheelsCount: 1\nstartingAngle: 262.5", OnHue = "wheelsCount: 1\nstartingAngle: 7.5\ninertia: false";

    SVOption Option(string name) => w.Host.Obj("Shades/" + name).GetComponent<SVOption>();
    Colour Back(string name) => w.Host.Obj("Shades/" + name).GetComponent<Image>().Colour;
    Colour Mark(string name) => w.Host.Obj($"Shades/{name}/Mark").GetComponent<Image>().Colour;

    static void Near(Colour expected, Colour actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-5 && MathF.Abs(expected.g - actual.g) < 1e-5
            && MathF.Abs(expected.b - actual.b) < 1e-5 && expected.a == actual.a, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void On_the_grey_segment_the_palest_option_shows_white_and_the_darkest_black()
    {
        w.Start(OnGrey, more: Options);
        Assert.Equal(1f, w.Heard.Hues.Single());
        Near(Colour.White, Option("Pale").color, "pale");
        Near(Colour.Black, Option("Dark").color, "dark");
        Near(new Colour(0.5f, 0.5f, 0.5f), Option("Full").color, "full");
        // Let go, an option is a white button with its swatch as the mark; chosen, the swatch fills it.
        Assert.Equal((Colour.White, Colour.Black), (Back("Dark"), Mark("Dark")));
        Assert.Equal((Option("Full").color, Colour.White), (Back("Full"), Mark("Full")));
    }

    [Theory]
    [InlineData(0.9599f, false)]
    [InlineData(0.96f, false)]        // as a float 0.96 is 0.95999998, below 0.96 compared in double
    [InlineData(0.96000004f, true)]   // the next float up
    [InlineData(1f, true)]
    [InlineData(1.00001f, false)]
    public void The_grey_form_starts_at_a_hue_step_of_0_96_in_double_precision(float hue, bool grey)
    {
        w.Start(OnHue, more: Options);
        var pale = Option("Pale");
        pale.OnHueChange(hue);
        var expected = grey ? Colour.White : Colour.HSVToRGB(hue, 0.25f, 1f);
        Near(expected, pale.color, $"pale at {hue}");
    }

    [Fact]
    public void The_options_follow_each_hue_step_the_wheel_picks()
    {
        w.Start(OnHue, more: Options);
        Near(Colour.HSVToRGB(6 / 23f, 1, 0.25f), Option("Dark").color, "dark at the start");
        w.DragRound(90, 60);                                   // two segments of 15° on
        Assert.Equal(8 / 23f, w.Heard.Hues.Last());
        Near(Colour.HSVToRGB(8 / 23f, 0.25f, 1), Option("Pale").color, "pale after the turn");
        Near(Colour.HSVToRGB(8 / 23f, 0.25f, 1), Mark("Pale"), "pale's mark");
    }

    [Fact]
    public void Choosing_an_option_gives_the_wheel_its_value_then_its_saturation_and_the_one_let_go_reports_first()
    {
        w.Start(OnHue, more: Options);
        var h = 6 / 23f;
        w.Heard.Colours.Clear();
        w.Host.Press("Shades/Dark");
        // Full, let go, gives (1, 1): nothing changes; then dark gives value 0.25.
        Assert.Equal((1f, 0.25f), (w.Wheel.Saturation, w.Wheel.Value));
        Assert.Single(w.Heard.Colours);
        Near(Colour.HSVToRGB(h, 1, 0.25f), w.Heard.Colours[0], "dark");

        w.Heard.Colours.Clear();
        w.Host.Press("Shades/Pale");
        // Dark, let go, gives again what the wheel has; pale then gives value 1 and saturation 0.25, in that order.
        Assert.Equal(2, w.Heard.Colours.Count);
        Near(Colour.HSVToRGB(h, 1, 1), w.Heard.Colours[0], "pale's value first");
        Near(Colour.HSVToRGB(h, 0.25f, 1), w.Heard.Colours[1], "then its saturation");
        Assert.Equal((0.25f, 1f), (w.Wheel.Saturation, w.Wheel.Value));
        // Repainted: the chosen one filled, the one let go white with its swatch as the mark.
        Assert.Equal((Option("Pale").color, Colour.White), (Back("Pale"), Mark("Pale")));
        Assert.Equal((Colour.White, Option("Dark").color), (Back("Dark"), Mark("Dark")));
    }

    [Fact]
    public void A_hidden_option_stops_following_the_wheel_and_shown_again_follows_it_once()
    {
        w.Start(OnHue, more: Options);
        var before = Option("Pale").color;
        w.Host.Obj("Shades").SetActive(false);
        w.DragRound(90, 60);
        Assert.Equal(before, Option("Pale").color);
        Assert.Equal(1, w.Wheel.OnHueChange.ListenerCount);   // only the scene's listener is left

        w.Host.Obj("Shades").SetActive(true);
        Assert.Equal(4, w.Wheel.OnHueChange.ListenerCount);
        w.DragRound(90, 60);
        Near(Colour.HSVToRGB(10 / 23f, 0.25f, 1), Option("Pale").color, "pale, shown again");
    }
}
