namespace Lumikin.Platform;

/// <summary>
/// The last step of expanding a scene. An object path may be written from the object that holds it:
/// "." is that object, ".." its parent (for an object at the top, the scene), "./Mark" a child,
/// "../Wheel" a sibling, "../../Wheel" a sibling of the parent. Such paths, in a controller's fields
/// and in the 'target', 'checkmark' and 'group' of a button, toggle or events, are made whole here,
/// so a template need not be told where it stands. A controller's fields may also be written as a
/// list of maps (so that a repetition can make fields); they become one map, in order.
/// </summary>
internal static class ObjectPaths
{
    static readonly string[] ComponentsWithPaths = { "button", "toggle", "events" };
    static readonly string[] PathKeys = { "target", "checkmark", "group" };

    public static void Resolve(Node objects) => Objects(objects, null);

    static void Objects(Node list, string parent)
    {
        if (list == null || list.Type != Node.Kind.List) return;
        foreach (var obj in list.Items)
        {
            // An object without a usable name is the builder's to report; nothing under it has a path.
            if (obj.Type != Node.Kind.Map || obj.Get("name") is not { Type: Node.Kind.Scalar, Value: { Length: > 0 } name }) continue;
            var path = parent == null ? name : parent + "/" + name;
            for (int i = 0; i < obj.Entries.Count; i++)
            {
                var (key, value) = obj.Entries[i];
                if (key == "controllers" && value.Type == Node.Kind.Map) Controllers(value, path);
                else if (Array.IndexOf(ComponentsWithPaths, key) >= 0 && value.Type == Node.Kind.Map)
                    for (int k = 0; k < value.Entries.Count; k++)
                    {
                        var (inner, v) = value.Entries[k];
                        if (Array.IndexOf(PathKeys, inner) >= 0 && IsRelative(v)) value.Entries[k] = (inner, Whole(v, path));
                    }
                else if (key == "children") Objects(value, path);
            }
        }
    }

    static void Controllers(Node controllers, string path)
    {
        for (int i = 0; i < controllers.Entries.Count; i++)
        {
            var (type, fields) = controllers.Entries[i];
            if (fields.Type == Node.Kind.List) controllers.Entries[i] = (type, fields = Merged(fields, type));
            controllers.Entries[i] = (type, Texts(fields, path));
        }
    }

    /// <summary>Fields written as a list of maps: one map of all their fields, in order; a field given twice is a fault.</summary>
    static Node Merged(Node list, string type)
    {
        var map = Node.MapAt(list);
        foreach (var item in list.Items)
        {
            if (item.Type != Node.Kind.Map) throw item.Error($"the fields of '{type}', written as a list, are maps of fields, found {item.Describe()}");
            foreach (var (k, v) in item.Entries)
            {
                if (map.Has(k)) throw v.Error($"field '{k}' of '{type}' is given twice");
                map.Entries.Add((k, v));
            }
        }
        return map;
    }

    /// <summary>Every relative path among the texts of a field's value (a text, a list, a map such as {call, target}) made whole.</summary>
    static Node Texts(Node n, string path)
    {
        switch (n.Type)
        {
            case Node.Kind.Scalar:
                return IsRelative(n) ? Whole(n, path) : n;
            case Node.Kind.Map:
                for (int i = 0; i < n.Entries.Count; i++) n.Entries[i] = (n.Entries[i].key, Texts(n.Entries[i].value, path));
                return n;
            default:
                for (int i = 0; i < n.Items.Count; i++) n.Items[i] = Texts(n.Items[i], path);
                return n;
        }
    }

    public static bool IsRelative(Node v) => v.Type == Node.Kind.Scalar && v.Value is { } s
        && (s is "." or ".." || s.StartsWith("./", StringComparison.Ordinal) || s.StartsWith("../", StringComparison.Ordinal));

    /// <summary>The path from the top of the scene that <paramref name="v"/>, written at the object <paramref name="here"/>, stands for.</summary>
    static Node Whole(Node v, string here)
    {
        var parts = new List<string>(here.Split('/'));
        foreach (var part in v.Value.Split('/'))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) throw v.Error($"path '{v.Value}' climbs above the scene from '{here}'");
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            if (part.Length == 0) throw v.Error($"path '{v.Value}' has an empty part");
            parts.Add(part);
        }
        if (parts.Count == 0) throw v.Error($"path '{v.Value}' from '{here}' is the scene itself, not an object");
        var whole = Node.Text(string.Join("/", parts), v, v.Quoted);
        whole.UsedAt = v.UsedAt;
        return whole;
    }
}
