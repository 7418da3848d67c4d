using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// Data files under the content's data/ folder: lists of records that scenes repeat over
/// ("each: {data: NAME}") and that code can read too, so that the two never disagree. A data file
/// is a YAML list of maps whose values are texts, numbers or nothing.
/// </summary>
public static class ContentData
{
    static readonly Regex NameText = new(@"^[A-Za-z0-9_\-]+$");

    /// <summary>
    /// The records of data/NAME.yaml, each a map from key to text (null for nothing), in the file's
    /// order. Any fault of the file is a <see cref="SceneFileException"/> naming its line.
    /// </summary>
    public static List<Dictionary<string, string>> ReadList(string contentRoot, string name)
    {
        var list = ListNode(new ContentFiles(contentRoot), name, null);
        return list.Items.Select(item => item.Entries.ToDictionary(e => e.key, e => e.value.Value, StringComparer.Ordinal)).ToList();
    }

    /// <summary>
    /// A colour as content writes it: "#RRGGBB", "#RRGGBBAA" or a name from palette.yaml. An
    /// unknown name is a <see cref="SceneFileException"/>.
    /// </summary>
    public static Colour ReadColour(string contentRoot, string text)
    {
        var node = Node.Text(text, null);
        node.File = Palette.FileName;
        return node.AsColour(Palette.Load(new ContentFiles(contentRoot)));
    }

    internal static Node ListNode(ContentFiles files, string name, Node at)
    {
        var rel = $"data/{name}.yaml";
        SceneFileException Fault(string problem) => at?.Error(problem) ?? new SceneFileException(rel, 0, problem);
        if (name == null || !NameText.IsMatch(name)) throw Fault($"'{name}' is not a data file's name");
        if (files.Problem(rel) is { } problem) throw Fault($"data {problem}");
        if (files.Locate(rel) == null) throw Fault($"no data file '{name}' ({rel})");
        var list = NodeReader.Read(files.ReadText(rel), rel);
        if (list.Type != Node.Kind.List) throw list.Error($"a data file holds a list of records, found {list.Describe()}");
        foreach (var item in list.Items)
        {
            item.ExpectMap("a record");
            foreach (var (key, value) in item.Entries)
                if (value.Type != Node.Kind.Scalar) throw value.Error($"'{key}' of a record should be a text or a number, found {value.Describe()}");
        }
        return list;
    }
}
