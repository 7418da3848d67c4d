using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// Every text of every scene as built, measured with the app's own fonts as the window draws it:
/// its letters inside its card with a margin, drawn at its own size and at one size per row of
/// cards (<see cref="LabelFit"/>).
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly GlyphMeasures glyphs = new(AppRun.ContentRoot);
    public LabelFitTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => glyphs.Dispose();

    [Fact]
    public void Every_label_of_every_scene_fits_inside_its_card_with_a_margin_at_one_size_per_row()
    {
        var names = new SceneLayout().Host.Engine.Scenes.Names.OrderBy(n => n, StringComparer.Ordinal).ToList();
        var problems = new List<string>();
        int texts = 0;
        foreach (var name in names)
        {
            using var scene = new SceneLayout(name);
            scene.Host.Step(2);
            var labels = scene.Host.Engine.AllObjects().Where(o => o.GetComponent<Text>() is { Value.Length: > 0 }).ToList();
            texts += labels.Count;
            // The check measures upright labels; a turned or scaled one would escape it.
            problems.AddRange(labels.Where(LabelFit.Turned).Select(o => $"{name}: '{o.Path}' is turned or scaled, which the check does not measure"));
            problems.AddRange(LabelFit.Problems(scene.Host.Engine, glyphs, scene.ScreenHeight));
        }
        output.WriteLine($"{texts} texts in {names.Count} scenes, {problems.Count} faults");
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(names.Count > 50, $"only {names.Count} scenes");
        Assert.True(problems.Count == 0, $"{problems.Count} faults:\n" + string.Join("\n", problems));
    }
}
