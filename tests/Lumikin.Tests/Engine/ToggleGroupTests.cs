using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Writes down the value-changed reports of the toggles bound to it, in the order they come.</summary>
public class toggle_probe : Controller
{
    public readonly List<string> Reports = new();
    public void a_changed(bool on) => Reports.Add($"a:{on}");
    public void b_changed(bool on) => Reports.Add($"b:{on}");
    public void c_changed(bool on) => Reports.Add($"c:{on}");
    public void bare_changed() => Reports.Add("bare");
}

/// <summary>
/// Toggles alone and in groups: a press flips a toggle and it reports its new value; in a group,
/// choosing one turns the one that was on off first, so both report and the chosen one reports
/// last; the last one on stays on unless the group lets all be off.
/// </summary>
public class ToggleGroupTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    static string Scene(bool switchOff) => """
        objects:
          - name: Listener
            controllers: {toggle_probe: {}}
          - name: Shades
            toggle_group: {switch_off: SWITCH_OFF}
            children:
              - {name: A, pos: [-300, 0], size: [150, 150], image: {color: "#FFFFFF"}, toggle: {on: true, changed: toggle_probe.a_changed, group: Shades}}
              - {name: B, pos: [0, 0], size: [150, 150], image: {color: "#FFFFFF"}, toggle: {changed: toggle_probe.b_changed, group: Shades}}
              - {name: C, pos: [300, 0], size: [150, 150], image: {color: "#FFFFFF"}, toggle: {changed: toggle_probe.c_changed, group: Shades}}
          - {name: Alone, pos: [0, -250], size: [150, 150], image: {color: "#FFFFFF"}, toggle: {changed: toggle_probe.bare_changed}}
        """.Replace("SWITCH_OFF", switchOff ? "true" : "false");

    (HeadlessHost host, toggle_probe probe) Start(bool switchOff = false)
    {
        var host = fx.Scene("Home", Scene(switchOff)).Host("Home");
        return (host, host.Obj("Listener").GetComponent<toggle_probe>());
    }

    List<string> Check(string yaml)
    {
        fx.Scene("Home", yaml);
        return ContentCheck.Run(new EngineOptions { ContentRoot = fx.Root, ControllerAssemblies = { typeof(Fixture).Assembly } }, new[] { "Home" });
    }

    static bool On(HeadlessHost host, string path) => host.Obj(path).GetComponent<Toggle>().IsOn;

    [Fact]
    public void Choosing_another_turns_the_one_that_was_on_off_and_both_report_the_chosen_last()
    {
        var (host, probe) = Start();
        host.Press("Shades/B");
        Assert.Equal(new[] { "a:False", "b:True" }, probe.Reports);
        Assert.Equal((false, true, false), (On(host, "Shades/A"), On(host, "Shades/B"), On(host, "Shades/C")));

        probe.Reports.Clear();
        host.Press("Shades/C");
        Assert.Equal(new[] { "b:False", "c:True" }, probe.Reports);
        Assert.Same(host.Obj("Shades/C").GetComponent<Toggle>(), host.Obj("Shades").GetComponent<ToggleGroup>().ActiveToggle);
    }

    [Theory]
    [InlineData(false, true)]   // the group keeps one on: a press on it changes nothing and nothing reports
    [InlineData(true, false)]   // a group that allows none: it turns off like a toggle alone
    public void Pressing_the_toggle_that_is_on(bool switchOff, bool staysOn)
    {
        var (host, probe) = Start(switchOff);
        host.Press("Shades/A");
        Assert.Equal(staysOn, On(host, "Shades/A"));
        Assert.Equal(staysOn ? Array.Empty<string>() : new[] { "a:False" }, probe.Reports);
    }

    [Fact]
    public void A_toggle_alone_flips_on_every_press_and_a_handler_without_an_argument_is_told_each_time()
    {
        var (host, probe) = Start();
        host.Press("Alone");
        Assert.True(On(host, "Alone"));
        host.Press("Alone");
        Assert.False(On(host, "Alone"));
        Assert.Equal(new[] { "bare", "bare" }, probe.Reports);
    }

    [Fact]
    public void Set_from_code_without_notice_the_toggle_is_silent_but_the_one_it_turns_off_reports()
    {
        var (host, probe) = Start();
        host.Obj("Shades/C").GetComponent<Toggle>().SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "a:False" }, probe.Reports);
        Assert.Equal((false, true), (On(host, "Shades/A"), On(host, "Shades/C")));
    }

    [Fact]
    public void Two_toggles_of_a_group_that_start_on_are_a_fault_of_the_scene()
    {
        var yaml = Scene(false).Replace("toggle: {changed: toggle_probe.b_changed", "toggle: {on: true, changed: toggle_probe.b_changed");
        Assert.Contains("both start on", Assert.Single(Check(yaml)));
    }

    [Fact]
    public void A_group_that_is_not_on_the_object_named_is_a_fault_of_the_scene()
    {
        var yaml = Scene(false).Replace("b_changed, group: Shades", "b_changed, group: Alone");
        Assert.Contains("object 'Alone' has no toggle_group", Assert.Single(Check(yaml)));
    }
}
