using System.Globalization;
using System.Text;

namespace Lumikin.Bench;

/// <summary>
/// Writes the content folders of the scaling measures: the app's fonts and a scene of N moving
/// objects (<see cref="ObjectGrid"/>), each a rounded shape with its number, rising as the app's
/// balloons do (they carry its <c>my_balloon</c> controller). Made for the run, in a scratch
/// folder, and read by the app through <c>--content</c>; nothing of it is part of the app.
/// </summary>
public static class MovingScenes
{
    /// <summary>The scene the switch measure opens from a still Home.</summary>
    public const string Objects = "Objects";

    /// <summary>A folder whose Home is the moving screen of <paramref name="count"/> objects.</summary>
    public static string Moving(string folder, string appContent, int count)
    {
        Fonts(folder, appContent);
        File.WriteAllText(Path.Combine(folder, "scenes", "Home.yaml"), Scene("Home", count));
        File.WriteAllText(Path.Combine(folder, "templates", TemplateName + ".yaml"), Template(count));
        return folder;
    }

    /// <summary>
    /// A folder with a still Home and the scene <see cref="Objects"/> of <paramref name="count"/>
    /// moving objects: a tour (in name order) goes from the one to the other and back.
    /// </summary>
    public static string Switch(string folder, string appContent, int count)
    {
        Fonts(folder, appContent);
        File.WriteAllText(Path.Combine(folder, "scenes", "Home.yaml"), StillHome);
        File.WriteAllText(Path.Combine(folder, "scenes", Objects + ".yaml"), Scene(Objects, count));
        File.WriteAllText(Path.Combine(folder, "templates", TemplateName + ".yaml"), Template(count));
        return folder;
    }

    const string StillHome = "scene: Home\nobjects:\n" +
        "  - {name: Title, size: [800, 120], text: {value: \"Lumikin\", size: 80, color: \"#3B2A1A\", bold: true}}\n";

    static void Fonts(string folder, string appContent)
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "templates"));
        var fonts = Path.Combine(folder, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var font in Directory.GetFiles(Path.Combine(appContent, "fonts"), "*.ttf"))
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)), overwrite: true);
    }

    /// <summary>
    /// The scene file: the objects, straight on the canvas (whose own colour is behind them), and
    /// nothing else, so that a scene of 10,000 objects is within the engine's limit of objects.
    /// They come from the template <see cref="Template"/> writes.
    /// </summary>
    public static string Scene(string name, int count) =>
        $"# {count} rounded shapes with a number each, rising: made by the bench for its scaling measures.\n" +
        $"scene: {name}\nobjects:\n  - use: {TemplateName}\n";

    const string TemplateName = "moving_objects";

    /// <summary>
    /// The objects as one repetition that works out each one's place and colour, so that even the
    /// largest scene is a small file. Each object is written with as few parts as it can be, which
    /// keeps 10,000 of them within the engine's limit of parts a scene expands to.
    /// </summary>
    public static string Template(int count)
    {
        var g = new ObjectGrid(count);
        var ci = CultureInfo.InvariantCulture;
        var (ir, ig, ib) = ObjectGrid.Ink;
        var fills = string.Join(", ", ObjectGrid.Fills.Select(f => $"\"#{f.R:X2}{f.G:X2}{f.B:X2}\""));
        var sb = new StringBuilder();
        sb.Append(ci, $"# {count} rounded shapes with a number each, in {g.Rows} rows of {g.Columns}, each rising as a balloon does.\n");
        sb.Append(ci, $"params:\n  fills: [{fills}]\nobjects:\n");
        sb.Append(ci, $"  - each: {{from: 0, to: {count - 1}}}\n");
        sb.Append("    do:\n");
        sb.Append("      name: \"Object ${index + 1}\"\n");
        sb.Append(ci, $"      pos: [\"{g.XExpression}\", \"{g.YExpression}\"]\n      size: [{g.Width}, {g.Height}]\n");
        sb.Append(ci, $"      image: {{shape: rounded, radius: {g.Radius}, color: \"${{fills[index % {ObjectGrid.Fills.Length}]}}\"}}\n");
        sb.Append(ci, $"      text: {{value: \"${{index + 1}}\", size: {g.TextSize}, color: \"#{ir:X2}{ig:X2}{ib:X2}\"}}\n");
        sb.Append("      controllers: {my_balloon: {}}\n");
        return sb.ToString();
    }
}
