/*
 * Checks what scene building may carry over from one load to the next, and that reading a scene
 * ahead changes neither its faults nor its result. Each test writes small YAML scenes through the
 * fixture, boots a host and loads by name; outcomes are read from the current scene, the fault log
 * and the notes handlers leave per engine.
 */
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Notes which of its two handlers of one name a button reached, and on which object.</summary>
public sealed class overloaded_probe : Controller
{
    public void pick() => Heard.Note(this, "pick");
    public void pick(int n) => Heard.Note(this, $"pick {n}");
}

/// <summary>
/// What scene building keeps for the rest of the run (assets found, handlers and fields looked up,
/// the first controller of a class) is what cannot change while the app runs: a fault is looked at
/// afresh, and every scene binds to its own controllers.
/// </summary>
public class SceneBuildCacheTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Copies under the list's own lock, so the result stays fixed while the host goes on noting.
    /// </summary>
    static List<string> Log(HeadlessHost host) { var l = Heard.For(host.Engine); lock (l) return l.ToList(); }

    [Fact]
    public void A_missing_picture_is_looked_for_again_when_the_scene_is_asked_for_again()
    {
        fx.Scene("Start", "objects:\n  - {name: Here}\n");
        fx.Scene("A", "objects:\n  - {name: X, image: images/late.png}\n");
        var host = fx.Host("Start");

        host.Engine.Scenes.Load("A");
        host.Step();
        Assert.Equal("Start", host.Scene);
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("missing asset 'images/late.png'"));

        // The same host is kept on purpose: had the failed lookup been remembered, the second load
        // would fail although the file now exists.
        fx.Asset("images/late.png");
        host.Engine.Scenes.Load("A");
        host.Step();
        Assert.Equal("A", host.Scene);
    }

    [Fact]
    public void Handlers_of_one_name_bind_by_the_argument_the_button_gives_and_each_scene_to_its_own_controller()
    {
        const string scene = """
            objects:
              - {name: Plain, anchor: [0, 0], pos: [100, 100], size: [100, 100], button: overloaded_probe.pick}
              - {name: Numbered, anchor: [0, 0], pos: [300, 100], size: [100, 100], button: {click: overloaded_probe.pick, arg: 7}}
              - {name: OWNER, controllers: {overloaded_probe: {}}}
            """;
        // The two scenes differ only in the owner's name and the fixed argument, so a binding
        // carried over from A would show up in B as "Keeper A" or as 1 instead of 7.
        fx.Scene("A", scene.Replace("OWNER", "Keeper A").Replace("arg: 7", "arg: 1"));
        fx.Scene("B", scene.Replace("OWNER", "Keeper B"));
        var host = fx.Host("A");

        // Numbered goes first here and Plain first in B, so neither overload depends on being
        // reached before the other.
        host.Press("Numbered");
        host.Press("Plain");
        host.Engine.Scenes.Load("B");
        host.Step();
        host.Press("Plain");
        host.Press("Numbered");

        // Drops everything up to the first colon of each note, leaving the owner's name and what
        // it heard.
        Assert.Equal(new[] { "Keeper A:pick 1", "Keeper A:pick", "Keeper B:pick", "Keeper B:pick 7" },
            Log(host).Select(l => l[(l.IndexOf(':') + 1)..]));
    }

    /// <summary>
    /// A picture that does not exist, YAML with an unclosed bracket, and a template that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - {name: X, image: images/none.png}\n")]
    [InlineData("objects:\n  - name: X\n    pos: [0, -70\n")]
    [InlineData("objects:\n  - use: no_such_template\n")]
    public void A_scene_read_ahead_that_cannot_be_loaded_is_reported_by_its_load_as_it_would_be_without(string yaml)
    {
        fx.Scene("Start", "objects:\n  - {name: Here}\n").Scene("A", yaml);
        // Each call starts its own host on the same files, so nothing kept by the first run can
        // colour the second.
        string FaultOfLoading(bool readAhead)
        {
            var host = fx.Host();
            if (readAhead) host.Engine.Scenes.Prepare("A");
            host.Boot("Start");
            // Reading ahead must stay silent about a bad scene; the fault belongs to the load that
            // asks for it.
            Assert.Empty(host.Engine.Log.Faults);
            host.Engine.Scenes.Load("A");
            host.Step();
            Assert.Equal("Start", host.Scene);
            return Assert.Single(host.Engine.Log.Faults);
        }
        // Compares the whole fault text, so even a different wording after reading ahead would
        // fail.
        Assert.Equal(FaultOfLoading(readAhead: false), FaultOfLoading(readAhead: true));
    }

    [Fact]
    public void A_scene_read_ahead_loads_as_read_and_shows_its_objects()
    {
        fx.Scene("A", "objects:\n  - {name: X, controllers: {update_probe: {}}}\n");
        var host = fx.Host();
        host.Engine.Scenes.Prepare("A");
        host.Boot("A");
        Assert.Equal("A", host.Scene);
        Assert.Contains(Log(host), l => l.EndsWith("X:update"));
    }
}
