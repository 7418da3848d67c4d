using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// The app's colours by name, from palette.yaml at the top of the content folder: one line each,
/// "name: '#RRGGBB'" (or "#RRGGBBAA"). Scenes and templates may write a name wherever they give a
/// colour, so that a colour used a hundred times is written once.
/// </summary>
internal sealed class Palette
{
    public const string FileName = "palette.yaml";
    public static readonly Palette Empty = new(new Dictionary<string, Colour>());

    readonly Dictionary<string, Colour> colours;

    Palette(Dictionary<string, Colour> colours) { this.colours = colours; }

    public IReadOnlyDictionary<string, Colour> Colours => colours;

    /// <summary>The palette of a content folder; an empty one when the folder has no palette file.</summary>
    public static Palette Load(ContentFiles files)
    {
        if (!files.Exists(FileName)) return Empty;
        var root = NodeReader.Read(files.ReadText(FileName), FileName);
        return From(root);
    }

    public static Palette From(Node root)
    {
        root.ExpectMap("the palette");
        var colours = new Dictionary<string, Colour>(StringComparer.Ordinal);
        foreach (var (name, value) in root.Entries)
        {
            if (!Regex.IsMatch(name, "^[a-z][a-z0-9_]*$"))
                throw value.Error($"colour name '{name}' should be lower-case letters, digits and '_'");
            if (value.Type != Node.Kind.Scalar || !Colour.TryParseHex(value.Value, out var c))
                throw value.Error($"colour '{name}' should be written \"#RRGGBB\" or \"#RRGGBBAA\", found {value.Describe()}");
            colours[name] = c;
        }
        return new Palette(colours);
    }

    /// <summary>The colour a name stands for; an unknown name is a fault at the node's line.</summary>
    public Colour Named(Node n)
    {
        if (colours.TryGetValue(n.Value, out var c)) return c;
        var known = colours.Count == 0 ? "there is no palette.yaml" : "the palette has " + string.Join(", ", colours.Keys.Order(StringComparer.Ordinal));
        throw n.Error($"unknown colour '{n.Value}' ({known})");
    }
}
