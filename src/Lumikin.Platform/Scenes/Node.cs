using System.Globalization;

namespace Lumikin.Platform;

/// <summary>A fault in a scene or template file, with the place it was found.</summary>
public sealed class SceneFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
    public SceneFileException(string file, int line, string problem, string usedAt = null)
        : base($"{file}:{line}: {problem}{(usedAt != null ? $" (in the template used at {usedAt})" : "")}")
    {
        File = file; Line = line; Problem = problem;
    }
}

/// <summary>A node of a scene file: a text, a map or a list, remembering the file and line it came from.</summary>
public sealed class Node
{
    public enum Kind { Scalar, Map, List }
    public Kind Type;
    public string Value;              // scalars; null for "~"/"null"/empty
    public bool Quoted;
    public List<(string key, Node value)> Entries;   // maps, in order
    public List<Node> Items;                         // lists
    public string File;
    public int Line;
    public string UsedAt;            // where a template holding this node was used

    public bool IsNull => Type == Kind.Scalar && Value == null;

    public SceneFileException Error(string problem) => new(File, Line, problem, UsedAt);

    // Asked for every key of every node a scene reads, so a plain loop, not a query with a closure.
    public Node Get(string key)
    {
        if (Entries == null) return null;
        foreach (var (k, v) in Entries) if (k == key) return v;
        return null;
    }

    public bool Has(string key)
    {
        if (Entries == null) return false;
        foreach (var (k, _) in Entries) if (k == key) return true;
        return false;
    }

    /// <summary>Reads the text of a content file into nodes; <paramref name="file"/> names it in faults.</summary>
    public static Node Parse(string text, string file) => NodeReader.Read(text, file);

    public string Where => UsedAt != null ? $"{File}:{Line} (used at {UsedAt})" : $"{File}:{Line}";

    public static Node Text(string value, Node at, bool quoted = true) =>
        new() { Type = Kind.Scalar, Value = value, Quoted = quoted, File = at?.File, Line = at?.Line ?? 0, UsedAt = at?.UsedAt };

    public static Node MapAt(Node at) => new() { Type = Kind.Map, Entries = new(), File = at.File, Line = at.Line, UsedAt = at.UsedAt };

    public static Node ListAt(Node at) => new() { Type = Kind.List, Items = new(), File = at.File, Line = at.Line, UsedAt = at.UsedAt };

    public Node Clone(string usedAt)
    {
        var c = new Node { Type = Type, Value = Value, Quoted = Quoted, File = File, Line = Line, UsedAt = UsedAt ?? usedAt };
        // Plain loops into lists of the right size: whole lists and tables are copied this way
        // for every use of a template.
        if (Entries != null)
        {
            c.Entries = new(Entries.Count);
            foreach (var (k, v) in Entries) c.Entries.Add((k, v.Clone(usedAt)));
        }
        if (Items != null)
        {
            c.Items = new(Items.Count);
            foreach (var i in Items) c.Items.Add(i.Clone(usedAt));
        }
        return c;
    }

    /// <summary>How many nodes this tree holds.</summary>
    public int Size()
    {
        int n = 1;
        if (Entries != null) foreach (var (_, v) in Entries) n += v.Size();
        if (Items != null) foreach (var i in Items) n += i.Size();
        return n;
    }

    // ---- typed reads ----

    public string AsString()
    {
        if (Type != Kind.Scalar) throw Error("expected a text");
        return Value;
    }

    public float AsFloat()
    {
        if (Type == Kind.Scalar && Value != null && float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        throw Error($"expected a number, found {Describe()}");
    }

    public int AsInt()
    {
        if (Type == Kind.Scalar && Value != null && int.TryParse(Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        throw Error($"expected a whole number, found {Describe()}");
    }

    public bool AsBool()
    {
        if (Type == Kind.Scalar && Value is "true" or "True" or "yes") return true;
        if (Type == Kind.Scalar && Value is "false" or "False" or "no") return false;
        throw Error($"expected true or false, found {Describe()}");
    }

    public float[] AsFloats(int count)
    {
        if (Type == Kind.Scalar && count == 2 && Value != null && float.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var single))
            return new[] { single, single };
        if (Type != Kind.List || Items.Count != count) throw Error($"expected a list of {count} numbers, found {Describe()}");
        var numbers = new float[count];
        for (int i = 0; i < count; i++) numbers[i] = Items[i].AsFloat();
        return numbers;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b(, a)] from 0 to 1, or a name from the palette.</summary>
    internal Colour AsColour(Palette palette = null)
    {
        if (Type == Kind.Scalar && Colour.TryParseHex(Value, out var c)) return c;
        if (Type == Kind.Scalar && Value != null && !Value.StartsWith('#'))
            return (palette ?? Palette.Empty).Named(this);
        if (Type == Kind.List && (Items.Count == 3 || Items.Count == 4))
        {
            var f = Items.Select(i => i.AsFloat()).ToArray();
            return new Colour(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error($"expected a colour like \"#FFAA00\", a palette name or [r, g, b, a], found {Describe()}");
    }

    public string Describe() => Type switch
    {
        Kind.Scalar => Value == null ? "nothing" : $"'{Value}'",
        Kind.Map => "a map",
        _ => "a list",
    };

    public void ExpectMap(string what)
    {
        if (Type != Kind.Map) throw Error($"{what} must be a map of keys, found {Describe()}");
    }

    /// <summary>Every key of the map is one of these (asked before wording a fault that names the map).</summary>
    public bool HasOnlyKeys(string[] allowed)
    {
        foreach (var (k, _) in Entries)
            if (Array.IndexOf(allowed, k) < 0) return false;
        return true;
    }

    public void OnlyKeys(string what, params string[] allowed)
    {
        foreach (var (k, v) in Entries)
            if (!allowed.Contains(k))
                throw v.Error($"unknown key '{k}' in {what} (known: {string.Join(", ", allowed)})");
    }
}
