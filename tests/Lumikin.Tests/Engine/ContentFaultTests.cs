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

    List<string> Check() => fx.Check("A");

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

    [Fact]
    public void A_scene_file_far_too_big_is_refused_whole_and_the_app_goes_on()
    {
        // 800 KB in one text: laid out every frame, it would stall the app.
        fx.Scene("A", """
            objects:
              - name: Go
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.go_select}
                controllers: {probe: {next_scene: B}}
            """).Scene("B", "objects:\n  - name: X\n    text: \"" + new string('x', 800 * 1024) + "\"\n");
        var p = Assert.Single(Check());
        Assert.StartsWith("scenes/B.yaml:0: ", p);
        Assert.Contains($"at most {ContentLimits.MaxFileBytes / 1024} KB", p);

        var host = fx.Host("A");
        host.Press("Go");
        Assert.Equal("A", host.Scene);
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("scene 'B' cannot load") && f.Contains("KB"));
    }

    [Theory]
    [InlineData(ContentLimits.MaxTextLength, false)]
    [InlineData(ContentLimits.MaxTextLength + 1, true)]
    public void A_text_longer_than_any_screen_shows_is_a_fault_at_its_line(int length, bool refused)
    {
        fx.Scene("A", "objects:\n  - name: X\n    size: [10, 10]\n    text: {value: \"" + new string('y', length) + "\", size: 20}\n");
        var problems = Check();
        if (!refused) { Assert.Empty(problems); return; }
        var p = Assert.Single(problems);
        Assert.StartsWith("scenes/A.yaml:4: ", p);
        Assert.Contains($"at most {ContentLimits.MaxTextLength}", p);
    }

    /// <summary>A file outside the content folder that links point at.</summary>
    string Outside(string name, string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumikin-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        outside.Add(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    readonly List<string> outside = new();

    void Link(string relative, string target)
    {
        var path = Path.Combine(fx.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }

    [Fact]
    public void Links_that_lead_out_of_the_content_folder_are_refused_like_dot_dot()
    {
        try
        {
            var secret = Outside("secret.yaml", "objects: []\n");
            Link("scenes/A.yaml", secret);
            Assert.Contains("must stay inside the content folder", OnlyProblem());

            File.Delete(Path.Combine(fx.Root, "scenes", "A.yaml"));   // the link, not what it points at
            fx.Scene("A", "objects:\n  - use: card\n");
            Link("templates/card.yaml", Outside("card.yaml", "name: Card\n"));
            var p = OnlyProblem();
            Assert.StartsWith("scenes/A.yaml:2: ", p);
            Assert.Contains("template path 'templates/card.yaml' must stay inside the content folder", p);

            // A picture behind a link to a file, and one in a folder that is a link.
            fx.Scene("A", "objects:\n  - name: X\n    image: images/pic.png\n");
            Link("images/pic.png", Outside("pic.png", "not really a picture"));
            Assert.Contains("asset path 'images/pic.png' must stay inside the content folder", OnlyProblem());

            fx.Scene("A", "objects:\n  - name: X\n    image: linked/pic.png\n");
            Link("linked", Path.GetDirectoryName(Outside("pic.png", "x")));
            Assert.Contains("asset path 'linked/pic.png' must stay inside the content folder", OnlyProblem());

            // A link that climbs back out through '..' in its own target.
            fx.Asset("images/inner/real.png");
            fx.Scene("A", "objects:\n  - name: X\n    image: images/inner/up/pic.png\n");
            Link("images/inner/up", "../../linked");
            Assert.Contains("must stay inside the content folder", OnlyProblem());
        }
        finally
        {
            foreach (var d in outside) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void Links_that_stay_inside_the_content_folder_still_work()
    {
        fx.Asset("images/pics/cat.png").Template("card", "name: Card\nimage: shared/cat.png\n");
        Link("shared", Path.Combine(fx.Root, "images", "pics"));
        Link("templates/alias.yaml", Path.Combine(fx.Root, "templates", "card.yaml"));
        fx.Scene("A", "objects:\n  - use: alias\n");
        Assert.Empty(Check());
        Assert.Equal("shared/cat.png", fx.Host("A").Obj("Card").GetComponent<Image>().Source);
    }

    [Fact]
    public void Ten_levels_of_five_and_runaway_repetition_are_one_fault_line_in_the_check()
    {
        fx.Template("t0", "name: Leaf\nsize: [1, 1]\n");
        for (int level = 1; level <= 10; level++)
            fx.Template($"t{level}", $"name: L{level}\nchildren:\n  - {{use: t{level - 1}}}\n  - {{use: t{level - 1}}}\n  - {{use: t{level - 1}}}\n  - {{use: t{level - 1}}}\n  - {{use: t{level - 1}}}\n");
        fx.Scene("A", "objects:\n  - use: t10\n");
        Assert.Contains($"more than {ContentLimits.MaxObjects} objects", OnlyProblem());

        fx.Scene("A", "objects:\n  - each: {from: 1, to: 1000000}\n    do: {name: x}\n");
        Assert.Contains("the range holds 1000000 items", OnlyProblem());
    }

    public class needs_arg : Controller
    {
        public needs_arg(int size) { _ = size; }
    }

    [Fact]
    public void A_controller_the_engine_cannot_make_is_a_fault_at_its_line_not_a_crash()
    {
        fx.Scene("A", "objects:\n  - name: X\n    controllers: {needs_arg: {}}\n");
        var p = OnlyProblem();
        Assert.StartsWith("scenes/A.yaml:3: ", p);
        Assert.Contains("cannot be built", p);
    }

    [Theory]
    [InlineData("objects:\n  - name: X\n    pos: [0, -70\n    size: [1, 2]\n")]
    [InlineData("objects:\n  - name: X\n    image: images/none.png\n")]
    public void A_first_scene_that_fails_leaves_no_scene_named_as_showing(string yaml)
    {
        fx.Scene("A", yaml);
        var host = fx.Host("A");
        Assert.Equal("", host.Scene);
        Assert.Empty(host.Engine.Roots);
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("scene 'A' cannot load"));
    }
}
