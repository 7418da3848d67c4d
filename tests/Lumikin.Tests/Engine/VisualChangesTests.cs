/*
 * Checks the count that the canvas keeps of visual changes, which must grow when something drawn
 * changes and stand still otherwise. The large theory picks one change by name from Cases, runs it
 * on a freshly loaded scene and compares the count before and after. Two further tests follow a
 * press through its down and up, and the real Home screen from loading through rest to opening a
 * panel. The count is compared with an earlier reading, as loading and preparing a scene raise it
 * too.
 */
using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// The canvas counts every change to what is drawn, and nothing else: a window that draws only when
/// the count moves shows every change, and does not redraw a screen that stands still.
/// </summary>
public sealed class VisualChangesTests : IDisposable
{
    readonly Fixture fx = new();
    readonly HeadlessHost host;

    /// <summary>
    /// Runs anew for each test and each theory case, so a change made by one case cannot disturb
    /// the next.
    /// </summary>
    public VisualChangesTests()
    {
        // Gives the cases their starting values. A case that expects a count must set something
        // else, such as radius 20 against 12 here, and a case that repeats a value must match it,
        // such as the text "cat".
        fx.Scene("Looks", """
            objects:
              - name: Card
                size: [200, 100]
                image: {color: "#FF0000", shape: rounded, radius: 12}
                text: {value: "cat", size: 40}
                button: {}
                group: {alpha: 1}
                children:
                  - {name: Label, text: "hat"}
                  - {name: Hidden, active: false, image: {color: "#00FF00"}}
              - name: Switch
                pos: [400, 0]
                toggle: {}
              - name: Trace
                dots: {radius: 6, color: "#000000"}
              - name: Wheel
                pos: [-400, 0]
                image: {material: wheel}
            """);
        // Stays closed until the "object added" case opens it over the scene.
        fx.Overlay("Note", "objects:\n  - {name: Note, text: \"hi\"}\n");
        host = fx.Host("Looks");
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads the live count on each use, so a value to compare with later must be kept in a local.
    /// </summary>
    long Count => host.Engine.Canvas.Visuals.Count;

    T Get<T>(string path) where T : class => host.Obj(path).GetComponent<T>();

    /// <summary>
    /// Each name must have an arm of the same name in the switch of the test below, or that case
    /// ends in an ArgumentException. The flag says whether the count has to grow.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // What is drawn: a change is counted.
        { "picture colour", true }, { "picture source", true }, { "shape", true }, { "corner radius", true },
        { "outline", true }, { "outline width", true }, { "keeps proportions", true }, { "material given", true },
        { "text value", true }, { "text size", true }, { "text colour", true }, { "text alignment", true },
        { "text wraps", true }, { "text bold", true },
        { "position", true }, { "size", true }, { "anchor", true }, { "pivot", true }, { "stretch", true },
        { "margin", true }, { "scale", true }, { "rotation", true }, { "local position", true },
        { "hidden", true }, { "hidden child shown", true },
        { "button asleep", true }, { "toggle asleep", true }, { "group opacity", true }, { "group asleep", true },
        { "material value", true }, { "material whole number", true },
        { "dot added", true }, { "dots cleared", true }, { "dot moved", true }, { "dot radius", true }, { "dot colour", true },
        { "in front of its siblings", true }, { "root in front", true }, { "object added", true }, { "component added", true },
        { "destroyed", true }, { "screen resized", true },
        // The same value again, or something that is not drawn: nothing is counted.
        { "same picture colour", false }, { "same text", false }, { "same position", false }, { "same size", false },
        { "already shown", false }, { "same material value", false }, { "no dots cleared", false },
        { "depth", false }, { "name", false }, { "tag", false }, { "takes hits", false }, { "text takes hits", false },
        { "group blocks", false }, { "click sound", false }, { "same screen size", false },
        { "frames pass", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_of_what_is_drawn_is_counted_and_nothing_else_is(string change, bool counted)
    {
        var card = host.Obj("Card");
        var image = Get<Image>("Card");
        var text = Get<Text>("Card");
        var dots = Get<Dots>("Trace");
        var material = Get<Image>("Wheel").Material;
        // Known starting points for later cases: setting the hue to 0.25 again is no change while
        // 0.5 is one, and the dot is there to be moved or cleared.
        material.SetFloat("_Hue", 0.25f);
        dots.Points.Add(new Vector2(1, 2));
        // Lets a frame pass so that the preparation is over before the count is read.
        host.Step();

        // Not a constant: the "no dots cleared" case clears the one dot, which counts, then reads
        // this again, so that just the second clearing, of an empty list, is judged.
        long before = Count;
        // The switch only picks the action; nothing changes until it is called below. Values that
        // a case needs from the scene, such as the screen size, are read at that moment.
        Action act = change switch
        {
            "picture colour" => () => image.Colour = new Colour(0, 0, 1),
            "picture source" => () => image.Source = "images/cat.png",
            "shape" => () => image.Shape = ShapeKind.Circle,
            "corner radius" => () => image.Radius = 20,
            "outline" => () => image.Outline = Colour.Black,
            "outline width" => () => image.OutlineWidth = 3,
            "keeps proportions" => () => image.PreserveAspect = false,
            "material given" => () => image.Material = host.Engine.MaterialNamed("other"),
            "text value" => () => text.Value = "dog",
            "text size" => () => text.FontSize = 30,
            "text colour" => () => text.Colour = Colour.White,
            "text alignment" => () => text.Align = TextAlign.Left,
            "text wraps" => () => text.Wrap = false,
            "text bold" => () => text.Bold = true,
            "position" => () => card.Layout.AnchoredPosition = new Vector2(5, 0),
            "size" => () => card.Layout.Size = new Vector2(210, 100),
            "anchor" => () => card.Layout.Anchor = Vector2.Zero,
            "pivot" => () => card.Layout.Pivot = Vector2.One,
            "stretch" => () => card.Layout.Stretch = true,
            "margin" => () => card.Layout.Margin = 4,
            "scale" => () => card.Layout.Scale = new Vector2(1.1f),
            "rotation" => () => card.Layout.Rotation = 5,
            "local position" => () => card.LocalPosition = new Vector3(0, 30, 0),
            "hidden" => () => card.SetActive(false),
            "hidden child shown" => () => host.Obj("Card/Hidden").SetActive(true),
            "button asleep" => () => Get<Button>("Card").Interactable = false,
            "toggle asleep" => () => Get<Toggle>("Switch").Interactable = false,
            "group opacity" => () => Get<CanvasGroup>("Card").Alpha = 0.5f,
            "group asleep" => () => Get<CanvasGroup>("Card").Interactable = false,
            "material value" => () => material.SetFloat("_Hue", 0.5f),
            "material whole number" => () => material.SetInt("_Count", 12),
            "dot added" => () => dots.LineTo(new Vector2(40, 2), 10),
            "dots cleared" => () => dots.Points.Clear(),
            "dot moved" => () => dots.Points[0] = new Vector2(3, 3),
            "dot radius" => () => dots.Radius = 9,
            "dot colour" => () => dots.Colour = Colour.White,
            "in front of its siblings" => () => host.Obj("Card/Label").SetAsLastSibling(),
            "root in front" => () => card.SetAsLastSibling(),
            "object added" => () => host.Engine.OpenOverlay("Note"),
            "component added" => () => host.Obj("Switch").AddComponent(new Image()),
            "destroyed" => () => { host.Engine.Destroy(host.Obj("Card/Label")); host.Step(); },
            "screen resized" => () => host.Engine.Canvas.SetScreenSize(1000, 700),
            "same picture colour" => () => image.Colour = image.Colour,
            "same text" => () => text.Value = "cat",
            "same position" => () => card.Layout.AnchoredPosition = card.Layout.AnchoredPosition,
            "same size" => () => card.Layout.Size = new Vector2(200, 100),
            "already shown" => () => card.SetActive(true),
            "same material value" => () => material.SetFloat("_Hue", 0.25f),
            "no dots cleared" => () => { dots.Points.Clear(); before = Count; dots.Points.Clear(); },
            "depth" => () => card.Layout.Z = 3,
            "name" => () => card.Name = "Renamed",
            "tag" => () => card.Tag = "card",
            "takes hits" => () => image.HitTarget = false,
            "text takes hits" => () => text.HitTarget = true,
            "group blocks" => () => Get<CanvasGroup>("Card").BlocksRaycasts = false,
            "click sound" => () => Get<Button>("Card").Says = true,
            "same screen size" => () => host.Engine.Canvas.SetScreenSize(host.Engine.Canvas.ScreenWidth, host.Engine.Canvas.ScreenHeight),
            "frames pass" => () => host.Step(120),
            _ => throw new ArgumentException(change),
        };
        // Apart from the cases that step frames themselves, no frame runs between the change and
        // the check, so the count must move as soon as the value is set.
        act();
        // The comparison of the counts is worked out first and its result is matched with the
        // flag. How far the count grew does not matter, so a change may count more than once.
        Assert.True(counted == Count > before, $"{change}: the count went from {before} to {Count}");
    }

    [Fact]
    public void A_press_counts_going_down_and_coming_up_for_the_pressed_look()
    {
        // A frame before the first reading, so that what follows is due to the press.
        host.Step();
        long before = Count;
        var button = Get<Button>("Card");
        host.Engine.Input.PointerDown(host.CentreOf("Card"));
        host.Step();
        // Checked first, so that a press that missed the card is not mistaken for a missing count.
        Assert.True(button.IsHeld, "the card was not held by the press");
        long down = Count;
        Assert.True(down > before, "going down was not counted");
        // The release is at the same place as the press, so no movement of the pointer adds to
        // what is measured.
        host.Engine.Input.PointerUp(host.CentreOf("Card"));
        host.Step();
        Assert.False(button.IsHeld);
        // Compared with the count after going down, not with the first one, so each half of the
        // press has to count by itself.
        Assert.True(Count > down, "coming up was not counted");
    }

    [Fact]
    public void A_scene_load_is_counted_and_the_real_home_screen_then_stands_still()
    {
        var app = TestContent.StartApp();
        long loaded = app.Engine.Canvas.Visuals.Count;
        // Without this the standstill checked below could also come from a count that does not
        // work.
        Assert.True(loaded > 0, "building Home counted nothing");
        // Whatever Home does as it opens is over within seconds; then nothing it draws changes.
        app.Advance(5);
        long settled = app.Engine.Canvas.Visuals.Count;
        app.Advance(5);
        // Exact equality over another five seconds: a single change counted in that time would
        // fail the test.
        Assert.Equal(settled, app.Engine.Canvas.Visuals.Count);

        app.Press("Home Panel/Learning");
        // The screen at rest must still answer: after the standstill a press that opens a panel
        // has to raise the count again.
        Assert.True(app.Engine.Canvas.Visuals.Count > settled, "opening the learning panel counted nothing");
    }
}
