using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// Works out templates, repetitions and conditions in a list of objects: node in, node out, with
/// no engine. It runs in two steps. Substitution fills "${...}" placeholders from the names in
/// scope and unrolls every "each" entry of a list. Expansion then replaces each "use" of a template
/// by the template's own object (or objects), substituted with its parameters, and drops objects
/// whose "if" or "unless" says so. Templates see only their own parameters; text given beside a
/// "use" was already substituted where it was written. Last, object paths written from the object
/// that holds them ("./Mark", "../Wheel") are made whole, and a controller's fields written as a
/// list of maps are made one map.
/// </summary>
public sealed class TemplateExpander
{
    static readonly Regex NameText = new("^[A-Za-z_][A-Za-z0-9_]*$");

    readonly Func<string, Node, Node> template;
    readonly Func<string, Node, Node> data;
    readonly Func<string, Node, Node> lesson;
    int objects, nodes;

    /// <param name="template">The parsed template of a name ('use' node given for faults); faults if there is none.</param>
    /// <param name="data">The parsed list of a data file's name, for "each: {data: NAME}"; none when null.</param>
    /// <param name="lesson">A lesson's metadata by its folder's name, for "each: {lessons: [...]}"; none when null.</param>
    public TemplateExpander(Func<string, Node, Node> template, Func<string, Node, Node> data = null, Func<string, Node, Node> lesson = null)
    {
        this.template = template;
        this.data = data;
        this.lesson = lesson;
    }

    /// <summary>A scene's list of objects, with everything worked out; the input is left as it was.</summary>
    public Node ExpandObjects(Node list)
    {
        if (list.Type != Node.Kind.List) throw list.Error("'objects' must be a list");
        var expanded = Objects(Substitute(list, new Context(new Scope(null), null, null)), 0, 0);
        ObjectPaths.Resolve(expanded);
        return expanded;
    }

    // ---------------- substitution ----------------

    sealed class Scope
    {
        readonly Scope parent;
        readonly Dictionary<string, Node> names = new(StringComparer.Ordinal);
        public Scope(Scope parent) { this.parent = parent; }
        Func<string, Node> lookup;
        /// <summary><see cref="Find"/> as a delegate, made once for the scope rather than for every placeholder in it.</summary>
        public Func<string, Node> Lookup => lookup ??= Find;
        public void Set(string name, Node value) => names[name] = value;
        public Node Find(string name) => names.TryGetValue(name, out var v) ? v : parent?.Find(name);
    }

    /// <summary>The names in scope, where the template holding the text was used, and its name.</summary>
    readonly record struct Context(Scope Scope, string UsedAt, string Template);

    Node Substitute(Node n, Context cx)
    {
        Spend(n, 1);
        switch (n.Type)
        {
            case Node.Kind.Scalar:
                return n.Value != null && n.Value.Contains("${") ? Interpolate(n, cx) : Located(n, cx);
            case Node.Kind.Map:
                var map = Located(n, cx);
                foreach (var (k, v) in n.Entries)
                {
                    var key = k.Contains("${") ? KeyText(k, v, cx) : k;
                    var s = Substitute(v, cx);
                    // A key whose whole value is an empty placeholder is left out, so the default
                    // behind it stands; a condition that comes out empty is kept (and is false).
                    if (s.IsNull && IsWholePlaceholder(v) && key is not ("if" or "unless")) continue;
                    if (map.Has(key)) throw v.Error($"key '{key}' appears twice");
                    map.Entries.Add((key, s));
                }
                return map;
            default:
                var list = Located(n, cx);
                foreach (var item in n.Items)
                {
                    if (item.Type == Node.Kind.Map && item.Has("each"))
                    {
                        foreach (var r in Each(item, cx)) if (!r.IsNull) list.Items.Add(r);
                        continue;
                    }
                    var s = Substitute(item, cx);
                    if (!s.IsNull) list.Items.Add(s);
                }
                return list;
        }
    }

    /// <summary>
    /// An empty copy of a node's kind and place; a template's nodes learn where it was used. Its
    /// list is made the size of the original's, which it nearly always comes to: expanded scenes
    /// are kept for the run, and a list grown by doubling leaves garbage and room unused.
    /// </summary>
    static Node Located(Node n, Context cx) => new()
    {
        Type = n.Type, Value = n.Type == Node.Kind.Scalar ? n.Value : null, Quoted = n.Quoted,
        Entries = n.Type == Node.Kind.Map ? new(n.Entries.Count) : null, Items = n.Type == Node.Kind.List ? new(n.Items.Count) : null,
        File = n.File, Line = n.Line, UsedAt = n.UsedAt ?? cx.UsedAt,
    };

    static bool IsWholePlaceholder(Node v) =>
        v.Type == Node.Kind.Scalar && v.Value != null && NextPlaceholder(v.Value, 0, out int start, out int end)
        && start == 0 && end == v.Value.Length - 1;

    /// <summary>What stands inside a text that is one placeholder and nothing else.</summary>
    static string Inside(string whole) => whole.Substring(2, whole.Length - 3);

    const string UnknownHere = "nothing named '{0}' here (no template parameter or repeated item bears that name)";
    /// <summary>The fault for an unknown name, worded once per template.</summary>
    readonly Dictionary<string, string> unknownIn = new(StringComparer.Ordinal);

    Node Evaluate(string expression, Node at, Context cx)
    {
        var unknown = UnknownHere;
        if (cx.Template != null && !unknownIn.TryGetValue(cx.Template, out unknown))
            unknownIn[cx.Template] = unknown = $"template '{cx.Template}' needs parameter '{{0}}'";
        return Placeholder.Evaluate(expression, at, cx.Scope.Lookup, unknown);
    }

    /// <summary>
    /// Where the next "${...}" from <paramref name="from"/> starts and ends (the index of its "}"),
    /// the first "${", up to the first "}" after it (so a placeholder holds no "}").
    /// </summary>
    static bool NextPlaceholder(string text, int from, out int start, out int end)
    {
        end = -1;
        start = text.IndexOf("${", from, StringComparison.Ordinal);
        if (start < 0) return false;
        end = text.IndexOf('}', start + 2);
        return end >= 0;
    }

    /// <summary>
    /// "${x}" alone becomes x's value itself (a list stays a list). Placeholders within a text are
    /// put in as text; the result takes the place of the data it came from, so that a fault with it
    /// (a missing picture, say) points at the parameter or list item that gave it.
    /// </summary>
    Node Interpolate(Node n, Context cx)
    {
        var at = Located(n, cx);
        var value = n.Value;
        if (IsWholePlaceholder(n))
        {
            var whole = Evaluate(Inside(value), at, cx);
            if (whole == null || whole.IsNull) return Node.Text(null, at, quoted: false);
            Spend(at, whole.Size());
            return whole.Clone(cx.UsedAt);
        }
        // Each placeholder in turn, left to right, put in as text; scanned by hand rather than
        // through a pattern, which made a match, its groups and a closure for each.
        Node source = null;
        var text = new System.Text.StringBuilder(value.Length + 16);
        int pos = 0;
        while (NextPlaceholder(value, pos, out int start, out int end))
        {
            text.Append(value, pos, start - pos);
            var v = Evaluate(value.Substring(start + 2, end - start - 2), at, cx);
            pos = end + 1;
            if (v == null || v.IsNull) continue;
            if (v.Type != Node.Kind.Scalar) throw v.Error($"'{value[start..pos]}' is used inside a text, so it must be a text, found {v.Describe()}");
            source ??= v.File != null ? v : null;
            text.Append(v.Value);
        }
        text.Append(value, pos, value.Length - pos);
        if (text.Length > ContentLimits.MaxTextLength)
            throw at.Error($"the text comes to {text.Length} characters; at most {ContentLimits.MaxTextLength}");
        var result = Node.Text(text.ToString(), source ?? at);
        result.UsedAt = source?.UsedAt ?? cx.UsedAt;
        return result;
    }

    string KeyText(string key, Node at, Context cx)
    {
        var s = Interpolate(Node.Text(key, at), cx);
        if (s.Type != Node.Kind.Scalar || string.IsNullOrEmpty(s.Value)) throw at.Error($"key '{key}' comes out as {s.Describe()}, not a word");
        return s.Value;
    }

    /// <summary>"- each: LIST" with "as" (the item's name, "item" unless given) and "do" (what is repeated, or a list of such).</summary>
    IEnumerable<Node> Each(Node entry, Context cx)
    {
        entry.OnlyKeys("a repetition", "each", "as", "do");
        var repeated = entry.Get("do") ?? throw entry.Error("a repetition needs 'do': what to repeat for each item");
        var asNode = entry.Get("as");
        var name = asNode?.AsString() ?? "item";
        if (!NameText.IsMatch(name) || name is "index" or "count")
            throw asNode.Error($"'{name}' cannot name the item (a plain word other than index and count)");
        var items = Source(entry.Get("each"), cx);
        for (int i = 0; i < items.Count; i++)
        {
            var scope = new Scope(cx.Scope);
            scope.Set(name, items[i]);
            scope.Set("index", Number(i, items[i]));
            scope.Set("count", Number(items.Count, items[i]));
            var result = Substitute(repeated, cx with { Scope = scope });
            // A list after 'do' is several entries, all repeated in order for every item.
            if (repeated.Type == Node.Kind.List) foreach (var r in result.Items) yield return r;
            else yield return result;
        }
    }

    static Node Number(long n, Node at) => Node.Text(n.ToString(CultureInfo.InvariantCulture), at, quoted: false);

    /// <summary>What "each" goes over: a list, {from: A, to: B} (whole numbers or letters), or {data: NAME}.</summary>
    List<Node> Source(Node each, Context cx)
    {
        // "${name}" alone: the items are only read (as the repeated item), never changed or put in
        // the result as they stand, so the list named is gone over itself rather than a copy of it.
        // A text made from an item, and an item used whole, take this place as a copy would have.
        if (IsWholePlaceholder(each))
        {
            var named = Evaluate(Inside(each.Value), Located(each, cx), cx);
            if (named == null || named.IsNull) return new List<Node>();
            if (named.Type == Node.Kind.List)
            {
                Spend(each, named.Size());
                return named.Items;
            }
        }
        var v = Substitute(each, cx);
        if (v.IsNull) return new List<Node>();
        if (v.Type == Node.Kind.List) return v.Items;
        if (v.Type == Node.Kind.Map && v.Has("data"))
        {
            v.OnlyKeys("a data list", "data");
            var name = v.Get("data").AsString();
            if (data == null) throw v.Error("data files cannot be read here");
            var list = data(name, v.Get("data"));
            Spend(v, list.Size());
            return list.Items;   // only read, as above: the list read once per run serves every use
        }
        if (v.Type == Node.Kind.Map && v.Has("from")) return Range(v);
        if (v.Type == Node.Kind.Map && v.Has("lessons")) return Lessons(v);
        throw v.Error($"'each' goes over a list, a range {{from: 1, to: 10}}, {{data: NAME}} or {{lessons: [NAME, ...]}}, found {v.Describe()}");
    }

    /// <summary>
    /// "{lessons: [NAME, ...], hub: HUB, fit: N}": the metadata of each lesson named, in that order.
    /// With 'hub', each must belong to that hub; with 'fit', there may be no more than N of them.
    /// </summary>
    List<Node> Lessons(Node source)
    {
        source.OnlyKeys("a list of lessons", "lessons", "hub", "fit");
        if (lesson == null) throw source.Error("lessons cannot be read here");
        var names = source.Get("lessons");
        if (names.IsNull) return new List<Node>();
        if (names.Type != Node.Kind.List) throw names.Error($"'lessons' lists lesson folders by name, found {names.Describe()}");
        var hub = source.Get("hub") is { IsNull: false } h ? h.AsString() : null;
        int? fit = source.Get("fit") is { IsNull: false } f ? f.AsInt() : null;
        var items = new List<Node>(names.Items.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names.Items)
        {
            var name = n.AsString();
            if (!seen.Add(name)) throw n.Error($"lesson '{name}' is on this page twice");
            if (items.Count == fit)
                throw n.Error($"lesson '{name}' is card {items.Count + 1} of this page, but only {fit} cards fit on it; put it on another page or hub");
            var meta = lesson(name, n);
            var its = meta.Get("hub")?.Value;
            if (hub != null && its != hub)
                throw n.Error($"lesson '{name}' belongs to hub '{its}' ({LessonRegistry.FolderName}/{name}/{LessonRegistry.MetadataFile}), not to this page's hub '{hub}'");
            Spend(n, meta.Size());
            items.Add(meta);
        }
        return items;
    }

    List<Node> Range(Node range)
    {
        range.OnlyKeys("a range", "from", "to");
        var from = range.Get("from");
        var to = range.Get("to") ?? throw range.Error("a range needs 'to'");
        bool letters = from.Type == Node.Kind.Scalar && from.Value is { Length: 1 } f && char.IsAsciiLetter(f[0]);
        long a, b;
        if (letters)
        {
            if (to.Type != Node.Kind.Scalar || to.Value is not { Length: 1 } t || !char.IsAsciiLetter(t[0]) || char.IsUpper(t[0]) != char.IsUpper(from.Value[0]))
                throw to.Error($"a range from the letter '{from.Value}' ends at a letter of the same case, found {to.Describe()}");
            (a, b) = (from.Value[0], to.Value[0]);
        }
        else (a, b) = (from.AsInt(), to.AsInt());
        long length = Math.Abs(b - a) + 1;
        if (length > ContentLimits.MaxObjects)
            throw range.Error($"the range holds {length} items; at most {ContentLimits.MaxObjects}");
        var items = new List<Node>();
        long step = b >= a ? 1 : -1;
        for (long x = a; items.Count < length; x += step)
            items.Add(letters ? Node.Text(((char)x).ToString(), range) : Number(x, range));
        return items;
    }

    void Spend(Node at, int count)
    {
        nodes += count;
        if (nodes > ContentLimits.MaxNodes)
            throw at.Error($"the scene expands to more than {ContentLimits.MaxNodes} parts (do templates or repetitions multiply each other?)");
    }

    // ---------------- expansion ----------------

    Node Objects(Node list, int templateDepth, int objectDepth)
    {
        var result = new Node { Type = Node.Kind.List, Items = new(), File = list.File, Line = list.Line, UsedAt = list.UsedAt };
        foreach (var item in list.Items) Object(item, templateDepth, objectDepth, result.Items);
        return result;
    }

    /// <summary>Adds what an object comes to (itself, a template's object or objects, or nothing) to <paramref name="into"/>.</summary>
    void Object(Node obj, int templateDepth, int objectDepth, List<Node> into)
    {
        if (obj.IsNull) return;
        obj.ExpectMap("an object");
        if (!Condition(obj)) return;
        if (obj.Get("use") is { } use)
        {
            Use(obj, use, templateDepth, objectDepth, into);
            return;
        }
        if (objectDepth >= ContentLimits.MaxObjectDepth)
            throw obj.Error($"objects nest deeper than {ContentLimits.MaxObjectDepth} levels");
        if (++objects > ContentLimits.MaxObjects)
            throw obj.Error($"the scene expands to more than {ContentLimits.MaxObjects} objects (do templates or repetitions multiply each other?)");
        int i = KeyIndex(obj, "children");
        if (i >= 0 && !obj.Entries[i].value.IsNull)
        {
            var children = obj.Entries[i].value;
            if (children.Type != Node.Kind.List) throw children.Error("'children' must be a list");
            obj.Entries[i] = ("children", Objects(children, templateDepth, objectDepth + 1));
        }
        into.Add(obj);
    }

    /// <summary>Where a key stands among a map's entries; -1 when it is not there.</summary>
    static int KeyIndex(Node map, string key)
    {
        var entries = map.Entries;
        for (int i = 0; i < entries.Count; i++) if (entries[i].key == key) return i;
        return -1;
    }

    static readonly (string key, bool wanted)[] Conditions = { ("if", true), ("unless", false) };

    /// <summary>Works out and removes "if" and "unless": false when the object is to be left out.</summary>
    static bool Condition(Node obj)
    {
        bool keep = true;
        foreach (var (key, wanted) in Conditions)
        {
            int i = KeyIndex(obj, key);
            if (i < 0) continue;
            keep &= Truthy(obj.Entries[i].value) == wanted;
            obj.Entries.RemoveAt(i);
        }
        return keep;
    }

    /// <summary>Nothing, false, an empty text and an empty list are false; anything else is true.</summary>
    static bool Truthy(Node n) => !(n.IsNull
        || n.Type == Node.Kind.Scalar && n.Value is "" or "false" or "False" or "no"
        || n.Type == Node.Kind.List && n.Items.Count == 0);

    void Use(Node obj, Node use, int templateDepth, int objectDepth, List<Node> into)
    {
        if (templateDepth >= ContentLimits.MaxTemplateDepth) throw use.Error("templates use each other too deeply (a loop?)");
        var name = use.AsString() ?? throw use.Error("'use' needs a template's name");
        var t = template(name, use);
        t.ExpectMap("a template");
        var cx = new Context(Parameters(t, obj, name), obj.Where, name);
        if (t.Has("objects"))
        {
            t.OnlyKeys($"template '{name}' (one that makes several objects)", "params", "objects");
            foreach (var (k, v) in obj.Entries)
                if (k is not ("use" or "params"))
                    throw v.Error($"template '{name}' makes several objects, so only 'params' may stand beside its 'use'");
            var list = t.Get("objects");
            if (list.Type != Node.Kind.List) throw list.Error("a template's 'objects' must be a list");
            into.AddRange(Objects(Substitute(list, cx), templateDepth + 1, objectDepth).Items);
            return;
        }
        var body = new Node { Type = Node.Kind.Map, Entries = t.Entries.Where(e => e.key != "params").ToList(), File = t.File, Line = t.Line };
        var copy = Substitute(body, cx);
        // Keys given beside 'use' replace the template's; children are added after the template's own.
        foreach (var (k, v) in obj.Entries)
        {
            if (k is "use" or "params") continue;
            int i = KeyIndex(copy, k);
            if (k == "children" && i >= 0 && copy.Entries[i].value.Type == Node.Kind.List && v.Type == Node.Kind.List)
                copy.Entries[i].value.Items.AddRange(v.Items);
            else if (i >= 0) copy.Entries[i] = (k, v);
            else copy.Entries.Add((k, v));
        }
        Object(copy, templateDepth + 1, objectDepth, into);
    }

    /// <summary>
    /// The template's parameters: each declared one takes the value given beside 'use', or else its
    /// default, which may be worked out from the parameters declared above it.
    /// </summary>
    Scope Parameters(Node t, Node obj, string name)
    {
        var declared = t.Get("params");
        if (declared != null && !declared.IsNull) declared.ExpectMap("template params");
        var given = obj.Get("params");
        if (given != null && !given.IsNull)
        {
            given.ExpectMap("params");
            foreach (var (k, v) in given.Entries)
                if (declared == null || declared.IsNull || !declared.Has(k))
                    throw v.Error($"template '{name}' takes no parameter '{k}'");
        }
        var scope = new Scope(null);
        if (declared == null || declared.IsNull) return scope;
        var cx = new Context(scope, obj.Where, name);
        foreach (var (k, fallback) in declared.Entries)
        {
            if (given != null && given.Has(k)) scope.Set(k, given.Get(k));
            else if (Plain(fallback) is var size and > 0)
            {
                // A default with nothing to work out in it (a table of pictures, say) comes out of
                // substitution as it stands; values in scope are only read, so the template's own
                // node serves every use instead of a copy made for each.
                Spend(fallback, size);
                scope.Set(k, fallback);
            }
            else scope.Set(k, Substitute(fallback, cx));
        }
        return scope;
    }

    /// <summary>
    /// How many nodes the tree holds when substitution would only copy it (no placeholder in a
    /// text or key, no repetition, nothing empty to leave out); 0 when it would change something.
    /// </summary>
    static int Plain(Node n)
    {
        switch (n.Type)
        {
            case Node.Kind.Scalar:
                return n.Value != null && n.Value.Contains("${") ? 0 : 1;
            case Node.Kind.Map:
            {
                int size = 1;
                foreach (var (k, v) in n.Entries)
                {
                    if (k.Contains("${")) return 0;
                    int s = Plain(v);
                    if (s == 0) return 0;
                    size += s;
                }
                return size;
            }
            default:
            {
                int size = 1;
                foreach (var item in n.Items)
                {
                    // A repetition is unrolled, and a list's empty entries are dropped.
                    if (item.IsNull || item.Type == Node.Kind.Map && item.Has("each")) return 0;
                    int s = Plain(item);
                    if (s == 0) return 0;
                    size += s;
                }
                return size;
            }
        }
    }
}
