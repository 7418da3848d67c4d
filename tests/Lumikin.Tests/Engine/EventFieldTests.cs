using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>An event of one colour, as a controller declares it for the scene to bind.</summary>
public sealed class ShadeEvent : UiEvent<Colour> { }

/// <summary>Raises its event when pressed; the scene says who listens.</summary>
public class shade_source : Controller
{
    public ShadeEvent OnShade;
    public Colour shade = Colour.White;
    public void raise_select() => OnShade?.Invoke(shade);
}

/// <summary>Listens to an event, bound from the scene or from code.</summary>
public class shade_listener : Controller
{
    public string label = "";
    public readonly List<string> Heard = new();
    public void shade_changed(Colour c) => Heard.Add($"{label}:{c}");
    public void poked() => Heard.Add($"{label}:poked");
    public void broken(Colour c) => throw new InvalidOperationException("listener broke");
    public void wrong(int n) { }
}

/// <summary>
/// A controller's event field filled from the scene: each listener by "Controller.method", with a
/// target or the first such controller, taking the argument or nothing, in the order written;
/// code can listen to the same event. An event the scene leaves out is absent.
/// </summary>
public class EventFieldTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    static string Scene(string listeners) => """
        objects:
          - name: First
            controllers: {shade_listener: {label: first}}
          - name: Second
            controllers: {shade_listener: {label: second}}
          - name: Source
            size: [200, 200]
            image: {color: "#FFFFFF"}
            button: {click: shade_source.raise_select}
            controllers:
              shade_source:
                shade: "#FF0000"
        LISTENERS
        """.Replace("LISTENERS", listeners);

    HeadlessHost Start(string listeners) => fx.Scene("Home", Scene(listeners)).Host("Home");

    static shade_listener Listener(HeadlessHost h, string path) => h.Obj(path).GetComponent<shade_listener>();

    [Fact]
    public void Scene_listeners_hear_the_argument_in_the_order_written_and_code_listeners_after_them()
    {
        var host = Start("""
                    OnShade:
                      - {call: shade_listener.shade_changed, target: Second}
                      - shade_listener.shade_changed
                      - {call: shade_listener.poked, target: Second}
            """);
        var fromCode = new List<Colour>();
        host.Obj("Source").GetComponent<shade_source>().OnShade.AddListener(fromCode.Add);
        host.Press("Source");
        Assert.Equal(new[] { "second:(1, 0, 0, 1)", "second:poked" }, Listener(host, "Second").Heard);
        Assert.Equal(new[] { "first:(1, 0, 0, 1)" }, Listener(host, "First").Heard);
        Assert.Equal(new[] { new Colour(1, 0, 0) }, fromCode);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Theory]
    [InlineData("", false)]                 // left out: absent
    [InlineData("OnShade: ~", false)]
    [InlineData("OnShade: []", true)]      // written empty: there, with no one listening yet
    public void An_event_is_there_only_when_the_scene_writes_it(string field, bool present)
    {
        var host = Start(field.Length == 0 ? "" : "        " + field);
        Assert.Equal(present, host.Obj("Source").GetComponent<shade_source>().OnShade != null);
        host.Press("Source");
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void A_listener_that_fails_is_logged_and_the_others_still_hear()
    {
        var host = Start("""
                    OnShade: [{call: shade_listener.broken, target: First}, {call: shade_listener.shade_changed, target: Second}]
            """);
        host.Press("Source");
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("shade_listener.broken") && f.Contains("listener broke"));
        Assert.Single(Listener(host, "Second").Heard);
    }

    [Theory]
    [InlineData("OnShade: [shade_listener.wrong]", "must take one Colour or nothing")]
    [InlineData("OnShade: [shade_listener.missing]", "has no public method 'missing'")]
    [InlineData("OnShade: [nobody.shade_changed]", "unknown controller 'nobody'")]
    [InlineData("OnShade: [{call: shade_listener.shade_changed, target: Source}]", "carries no 'shade_listener'")]
    [InlineData("OnShade: [{target: First}]", "needs 'call'")]
    [InlineData("OnShade: [{call: shade_listener.poked, when: now}]", "unknown key 'when'")]
    public void A_listener_that_cannot_be_bound_is_a_fault_at_its_line(string field, string problem)
    {
        fx.Scene("Home", Scene("        " + field));
        var problems = ContentCheck.Run(new EngineOptions { ContentRoot = fx.Root, ControllerAssemblies = { typeof(Fixture).Assembly } }, new[] { "Home" });
        var p = Assert.Single(problems);
        Assert.StartsWith("scenes/Home.yaml:13:", p);
        Assert.Contains(problem, p);
    }
}
