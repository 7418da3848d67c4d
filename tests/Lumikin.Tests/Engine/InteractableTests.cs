using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// When a button or toggle takes presses: its own flag on and no group on it or above turning
/// interaction off. The pointer and the renderer ask the same question (IsInteractable): what is
/// refused here is drawn dimmed, shows no pressed look and is never clicked.
/// </summary>
[Collection("journal")]
public class InteractableTests : IDisposable
{
    readonly Fixture fx = new();
    public InteractableTests() { lock (probe.Journal) probe.Journal.Clear(); }
    public void Dispose() => fx.Dispose();

    // Groups still let the pointer through (blocks stays on), so a refusal is the rule's, not a miss.
    const string Scene = """
        objects:
          - name: Keeper
            controllers: {probe: {label: b}}
          - name: Free
            pos: [-450, 200]
            size: [150, 150]
            image: {color: "#FFFFFF"}
            button: {click: probe.numbered_select, arg: 1}
          - name: Own Off
            pos: [-250, 200]
            size: [150, 150]
            image: {color: "#FFFFFF"}
            button: {click: probe.numbered_select, arg: 2, interactable: false}
          - name: Off
            pos: [0, 200]
            group: {interactable: false}
            children:
              - name: Between
                children:
                  - name: Button
                    size: [150, 150]
                    image: {color: "#FFFFFF"}
                    button: {click: probe.numbered_select, arg: 3}
              - name: Toggle
                pos: [200, 0]
                size: [150, 150]
                image: {color: "#FFFFFF"}
                toggle: {}
              - name: On
                pos: [400, 0]
                group: {interactable: true}
                children:
                  - name: Button
                    size: [150, 150]
                    image: {color: "#FFFFFF"}
                    button: {click: probe.numbered_select, arg: 4}
          - name: On
            pos: [-450, -100]
            group: {interactable: true}
            children:
              - name: Button
                size: [150, 150]
                image: {color: "#FFFFFF"}
                button: {click: probe.numbered_select, arg: 5}
              - name: Toggle
                pos: [200, 0]
                size: [150, 150]
                image: {color: "#FFFFFF"}
                toggle: {}
          - name: Self Off
            pos: [0, -100]
            size: [150, 150]
            image: {color: "#FFFFFF"}
            group: {interactable: false}
            button: {click: probe.numbered_select, arg: 6}
        """;

    [Theory]
    [InlineData("Free", 1, true)]
    [InlineData("Own Off", 2, false)]
    [InlineData("Off/Between/Button", 3, false)]       // a group two levels up
    [InlineData("Off/Toggle", 0, false)]
    [InlineData("Off/On/Button", 4, false)]            // a group that allows does not undo one above it
    [InlineData("On/Button", 5, true)]
    [InlineData("On/Toggle", 0, true)]
    [InlineData("Self Off", 6, false)]                 // a group on the button's own object
    public void A_button_or_toggle_takes_presses_only_when_its_flag_and_every_group_above_allow(string path, int arg, bool takes)
    {
        var host = fx.Scene("A", Scene).Host("A");
        var obj = host.Obj(path);
        var button = obj.GetComponent<Button>();
        var toggle = obj.GetComponent<Toggle>();
        Assert.Equal(takes, button?.IsInteractable ?? toggle.IsInteractable);

        var at = host.CentreOf(path);
        Assert.Same(obj, host.Engine.HitTest(at));
        host.Engine.Input.PointerDown(at);
        host.Step();
        if (button != null) Assert.Equal(takes, button.IsHeld);
        host.Engine.Input.PointerUp(at);
        host.Step();

        if (button != null) Assert.Equal(takes ? new[] { $"b:numbered:{arg}" } : Array.Empty<string>(), Journal());
        else Assert.Equal(takes, toggle.IsOn);
    }

    [Fact]
    public void Turning_a_group_off_and_on_again_at_run_time_takes_effect_at_once()
    {
        var host = fx.Scene("A", Scene).Host("A");
        var group = host.Obj("On").GetComponent<CanvasGroup>();
        var button = host.Obj("On/Button").GetComponent<Button>();
        group.Interactable = false;
        Assert.False(button.IsInteractable);
        host.Press("On/Button");
        group.Interactable = true;
        Assert.True(button.IsInteractable);
        host.Press("On/Button");
        Assert.Equal(new[] { "b:numbered:5" }, Journal());
    }

    static List<string> Journal() { lock (probe.Journal) return probe.Journal.Where(x => x.Contains("numbered")).ToList(); }
}
