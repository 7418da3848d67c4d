using System.Text;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Content that once crashed or hung the app: each is now one fault line naming the file and the
/// problem, in the content check and when the scene opens.
/// </summary>
[Collection("journal")]
public class ContentFaultTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    List<string> Check() => ContentCheck.Run(new EngineOptions
    {
        ContentRoot = fx.Root,
        ControllerAssemblies = { typeof(Fixture).Assembly },
    }, new[] { "A" });

    string OnlyProblem()
    {
        var problems = Check();
        return Assert.Single(problems);
    }

    [Theory]
    // A '[' left open across lines: the parser used to throw its own kind of error out of the scanner.
    [InlineData("objects:\n  - name: X\n    pos: [0, -70\n    size: [1, 2]\n", "syntax")]
    [InlineData("objects:\n  - name: X\n    size: [1, 2\n  - name: Y\n", "syntax")]
    [InlineData("objects: [\n", "syntax")]
    [InlineData("objects:\n  - {name: X\n", "syntax")]
    [InlineData("objects:\n  - name: \"X\n", "syntax")]
    [InlineData("", "the file is empty")]
    [InlineData("# only a comment\n", "the file is empty")]
    [InlineData("objects:\n  - name: X\n    name: Y\n", "key 'name' appears twice")]
    [InlineData("objects:\n  - name: X\n    ? [a, b]\n    : 1\n", "a key must be a plain word")]
    public void A_scene_that_cannot_be_read_is_one_syntax_fault(string yaml, string problem)
    {
        fx.Scene("A", yaml);
        var p = OnlyProblem();
        Assert.StartsWith("scenes/A.yaml:", p);
        Assert.Contains(problem, p);
    }

    [Fact]
    public void A_template_left_open_is_a_fault_of_the_template_and_the_scene_goes_on_failing_cleanly()
    {
        fx.Template("card", "name: Card\nsize: [1, 2\npos: [0, 0]\n")
          .Scene("A", "objects:\n  - use: card\n");
        var p = OnlyProblem();
        Assert.StartsWith("templates/card.yaml:", p);
        Assert.Contains("syntax", p);
    }

    [Fact]
    public void Opening_a_scene_left_open_leaves_the_child_where_they_were()
    {
        fx.Scene("A", """
            objects:
              - name: Go
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.go_select}
                controllers: {probe: {next_scene: B}}
            """).Scene("B", "objects:\n  - name: X\n    pos: [0, -70\n    size: [1, 2]\n");
        var host = fx.Host("A");
        host.Press("Go");
        Assert.Equal("A", host.Scene);
        Assert.True(host.Shown("Go"));
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("scene 'B' cannot load") && f.Contains("scenes/B.yaml:"));
    }

    [Theory]
    [InlineData("a: &x [1, 2]\nobjects: []\n", 1, "anchors")]
    [InlineData("objects:\n  - &thing {name: X}\n", 2, "anchors")]
    [InlineData("objects:\n  - name: X\n    size: *size\n", 3, "aliases")]
    public void Anchors_and_aliases_are_refused_where_they_stand(string yaml, int line, string problem)
    {
        fx.Scene("A", yaml);
        var p = OnlyProblem();
        Assert.StartsWith($"scenes/A.yaml:{line}: ", p);
        Assert.Contains(problem, p);
    }

    [Fact]
    public void A_billion_laughs_is_refused_at_its_first_anchor()
    {
        var yaml = new StringBuilder("a0: &a0 [lol, lol, lol, lol, lol, lol, lol, lol, lol, lol]\n");
        for (int i = 1; i < 10; i++)
            yaml.Append($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n");
        yaml.Append("objects: [*a9]\n");
        fx.Scene("A", yaml.ToString());
        Assert.StartsWith("scenes/A.yaml:1: anchors", OnlyProblem());
    }

    [Theory]
    [InlineData('[', ']')]
    [InlineData('{', '}')]
    public void Fifty_thousand_nested_brackets_are_refused_at_the_nesting_limit(char open, char close)
    {
        var inner = open == '[' ? "1" : "a: 1";
        var deep = new string(open, 50_000) + inner + new string(close, 50_000);
        fx.Scene("A", "objects:\n  - name: X\n    size: " + deep + "\n");
        var p = OnlyProblem();
        Assert.StartsWith("scenes/A.yaml:3: ", p);
        Assert.Contains($"deeper than {ContentLimits.MaxNesting}", p);
    }

    [Fact]
    public void Nesting_up_to_the_limit_still_reads()
    {
        // The scene's own map, 'objects' and the object take three levels; the rest go to a list.
        int room = ContentLimits.MaxNesting - 3;
        var deep = new string('[', room) + new string(']', room);
        fx.Scene("A", "objects:\n  - name: X\n    tag: " + deep + "\n");
        Assert.Contains("expected a text", OnlyProblem());
    }
}
