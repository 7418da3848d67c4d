using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

[Collection("journal")]
public class SceneFileTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    List<string> Check() => fx.Check("A");

    [Theory]
    [InlineData("objects:\n  - name: X\n    size: [1, 2]\n   tag: y\n", 4, "syntax")]
    [InlineData("objects:\n  - name: X\n    button: {click: probe.no_such_select}\n    controllers: {probe: {}}\n", 3, "unknown handler 'probe.no_such_select'")]
    [InlineData("objects:\n  - name: X\n    button: {click: nobody.go_select}\n", 3, "unknown controller 'nobody'")]
    [InlineData("objects:\n  - name: X\n    button: {click: probe.go_select}\n", 3, "no object in the scene carries 'probe'")]
    [InlineData("objects:\n  - name: X\n    button: {click: probe.numbered_select}\n    controllers: {probe: {}}\n", 3, "needs an argument")]
    [InlineData("objects:\n  - name: X\n    button: {click: probe.go_select, arg: 2}\n    controllers: {probe: {}}\n", 3, "takes no whole-number argument")]
    [InlineData("objects:\n  - name: X\n    controllers:\n      probe:\n        target: Nowhere\n", 5, "no object at path 'Nowhere'")]
    [InlineData("objects:\n  - name: X\n    controllers:\n      probe:\n        notSettable: 2\n", 5, "no scene field 'notSettable'")]
    [InlineData("objects:\n  - name: X\n    controllers:\n      probe:\n        number: lots\n", 5, "expected a whole number")]
    [InlineData("objects:\n  - name: X\n    image: images/missing.png\n", 3, "missing asset 'images/missing.png'")]
    [InlineData("objects:\n  - name: X\n    image: ../../etc/passwd.png\n", 3, "must stay inside the content folder")]
    // ".." as a part anywhere, between either kind of slash or at the end; a name that only begins or ends with dots is a name.
    [InlineData("objects:\n  - name: X\n    image: images\\..\\..\\x.png\n", 3, "must stay inside the content folder")]
    [InlineData("objects:\n  - name: X\n    image: images/pics/..\n", 3, "must stay inside the content folder")]
    [InlineData("objects:\n  - name: X\n    image: images/..pics../cat.png\n", 3, "missing asset 'images/..pics../cat.png'")]
    [InlineData("objects:\n  - name: X\n    colour: red\n", 3, "unknown key 'colour'")]
    [InlineData("objects:\n  - use: nothing_here\n", 2, "no template 'nothing_here'")]
    [InlineData("scene: B\nobjects: []\n", 1, "named for 'A'")]
    public void A_faulty_scene_fails_the_check_naming_file_line_and_problem(string yaml, int line, string problem)
    {
        fx.Scene("A", yaml);
        var p = Assert.Single(Check());
        Assert.StartsWith($"scenes/A.yaml:{line}: ", p);
        Assert.Contains(problem, p);
    }

    [Fact]
    public void The_check_names_scenes_the_app_loads_that_have_no_file()
    {
        fx.Scene("a", "objects: []");
        Assert.Contains(Check(), p => p.Contains("scene 'A'") && p.Contains("missing"));
    }

    [Fact]
    public void Templates_fill_parameters_drop_empty_keys_and_report_faults_at_their_own_line()
    {
        fx.Template("card", """
            params:
              label: "?"
              click: ~
              width: 100
            name: Card
            size: ["${width}", 50]
            text: "Say ${label}"
            button: {click: "${click}"}
            children:
              - name: Shine
            """)
          .Scene("A", """
            objects:
              - use: card
                name: First
                params: {label: hello, click: probe.numbered_select}
                button: {click: probe.numbered_select, arg: 4}
                controllers: {probe: {}}
              - use: card
                params: {width: 300}
                children:
                  - name: Extra
            """);
        Assert.Empty(Check());
        var host = fx.Host("A");
        var first = host.Obj("First");
        Assert.Equal("Say hello", first.GetComponent<Text>().Value);
        Assert.Equal(1, first.GetComponent<Button>().OnClick.ListenerCount);
        var second = host.Obj("Card");
        Assert.Equal(300, second.Layout.Size.X);
        Assert.Equal(0, second.GetComponent<Button>().OnClick.ListenerCount);
        Assert.Equal(new[] { "Shine", "Extra" }, second.Children.Select(c => c.Name));

        fx.Template("card", "params: {label: x, click: ~, width: 1}\nname: Card\nsize: [1, 2]\ntext: {value: \"${label}\", size: big}\n");
        var p = Assert.Single(Check());
        Assert.StartsWith("templates/card.yaml:4: ", p);
        Assert.Contains("used at scenes/A.yaml:", p);
    }

    [Fact]
    public void A_faulty_scene_at_run_time_leaves_the_child_where_they_were()
    {
        fx.Scene("A", """
            objects:
              - name: Go
                size: [200, 200]
                image: {color: "#FFFFFF"}
                button: {click: probe.go_select}
                controllers: {probe: {next_scene: B}}
            """).Scene("B", "objects:\n  - name: X\n    image: images/gone.png\n");
        var host = fx.Host("A");
        host.Press("Go");
        Assert.Equal("A", host.Scene);
        Assert.NotNull(host.Engine.Find("Go"));
        Assert.Contains(host.Engine.Log.Faults, f => f.Contains("scene 'B' cannot load") && f.Contains("images/gone.png"));
    }
}
