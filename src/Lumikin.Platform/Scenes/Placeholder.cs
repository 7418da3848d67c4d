using System.Globalization;

namespace Lumikin.Platform;

/// <summary>
/// What stands between "${" and "}": a name (a template parameter, a repetition's item, its
/// index or count), fields and elements of it ("item.word", "menus[hub]", "words[0]"), whole-number
/// arithmetic with + - * / % and brackets ("(index + 1) % count"), words in single quotes, one
/// comparison giving true or false ("index == 0", "hub != 'rhymes'"), a trailing "?" that lets a missing name or field read as nothing, and
/// filters ("item | lower", "item | upper").
/// </summary>
internal sealed class Placeholder
{
    readonly string text;
    readonly Node at;
    readonly Func<string, Node> lookup;
    readonly string unknownName;
    int pos;

    Placeholder(string text, Node at, Func<string, Node> lookup, string unknownName)
    {
        this.text = text; this.at = at; this.lookup = lookup; this.unknownName = unknownName;
    }

    /// <summary>
    /// The value of one placeholder: a node of the data it names (a list, a map or a text), a new
    /// text for arithmetic and filters, or null for nothing. <paramref name="lookup"/> gives a
    /// name's value or null when nothing bears it; <paramref name="unknownName"/> words the fault
    /// for such a name ("{0}" is the name).
    /// </summary>
    public static Node Evaluate(string text, Node at, Func<string, Node> lookup, string unknownName)
    {
        if (text.Length > ContentLimits.MaxExpression)
            throw at.Error($"'${{...}}' holds {text.Length} characters; at most {ContentLimits.MaxExpression}");
        var p = new Placeholder(text, at, lookup, unknownName);
        var v = p.Filtered();
        p.Space();
        if (p.pos < text.Length) throw p.Fault($"unexpected '{text[p.pos..]}'");
        return v.node;
    }

    /// <summary>A value and, for numbers, the number; Node null means nothing. A literal number's
    /// node carries the placeholder's place, any other the place of the data it came from.</summary>
    readonly record struct Value(Node node, long? number, bool literal = false);

    Value Filtered()
    {
        var v = Comparison();
        while (Eat('|'))
        {
            var name = Name() ?? throw Fault("a filter's name should follow '|'");
            var s = Scalar(v, $"filter '{name}'");
            if (s == null) { v = new Value(null, null); continue; }
            v = name switch
            {
                "lower" => new Value(Node.Text(s.ToLowerInvariant(), v.node), null),
                "upper" => new Value(Node.Text(s.ToUpperInvariant(), v.node), null),
                _ => throw Fault($"unknown filter '{name}' (known: lower, upper)"),
            };
        }
        return v;
    }

    static readonly string[] Comparisons = { "==", "!=", "<=", ">=", "<", ">" };

    /// <summary>a == b, a != b (numbers or texts), a &lt; b, a &lt;= b, a &gt; b, a &gt;= b (numbers): true or false.</summary>
    Value Comparison()
    {
        var a = Sum();
        Space();
        string op = null;
        foreach (var candidate in Comparisons)
            if (string.CompareOrdinal(text, pos, candidate, 0, candidate.Length) == 0) { op = candidate; pos += candidate.Length; break; }
        if (op == null) return a;
        var b = Sum();
        bool result;
        if (op is "==" or "!=")
        {
            bool same = a.number.HasValue && b.number.HasValue ? a.number == b.number : Scalar(a, $"'{op}'") == Scalar(b, $"'{op}'");
            result = op == "==" ? same : !same;
        }
        else
        {
            long x = Whole(a), y = Whole(b);
            result = op switch { "<" => x < y, "<=" => x <= y, ">" => x > y, _ => x >= y };
        }
        return new Value(Node.Text(result ? "true" : "false", a.literal ? b.node : a.node, quoted: false), null);
    }

    Value Sum()
    {
        var v = Product();
        while (true)
        {
            if (Eat('+')) v = Arith(v, Product(), '+');
            else if (Eat('-')) v = Arith(v, Product(), '-');
            else return v;
        }
    }

    Value Product()
    {
        var v = Unary();
        while (true)
        {
            if (Eat('*')) v = Arith(v, Unary(), '*');
            else if (Eat('/')) v = Arith(v, Unary(), '/');
            else if (Eat('%')) v = Arith(v, Unary(), '%');
            else return v;
        }
    }

    Value Unary()
    {
        if (Eat('-')) { var v = Unary(); return Number(-Whole(v), v.node, v.literal); }
        return Primary();
    }

    Value Primary()
    {
        Space();
        if (Eat('('))
        {
            var v = Sum();
            if (!Eat(')')) throw Fault("a '(' is not closed");
            return v;
        }
        if (Eat('\''))
        {
            int end = text.IndexOf('\'', pos);
            if (end < 0) throw Fault("a quote is not closed");
            var word = text[pos..end];
            pos = end + 1;
            return new Value(Node.Text(word, at), null, literal: true);
        }
        if (pos < text.Length && char.IsAsciiDigit(text[pos]))
        {
            int start = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
            if (!long.TryParse(text[start..pos], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) throw Fault("the number is too big");
            return new Value(Node.Text(n.ToString(CultureInfo.InvariantCulture), at, quoted: false), n, literal: true);
        }
        return Reference();
    }

    /// <summary>name, then .field and [element] steps, then an optional '?'.</summary>
    Value Reference()
    {
        var name = Name() ?? throw Fault(pos < text.Length ? $"unexpected '{text[pos..]}'" : "a name or a number is missing");
        List<(string field, Value index)> steps = null;   // most references have one step or none
        while (true)
        {
            if (Eat('.')) (steps ??= new()).Add((Name() ?? throw Fault("a field name should follow '.'"), default));
            else if (Eat('['))
            {
                var index = Sum();
                if (!Eat(']')) throw Fault("a '[' is not closed");
                (steps ??= new()).Add((null, index));
            }
            else break;
        }
        bool optional = Eat('?');
        var node = lookup(name);
        if (node == null)
        {
            if (optional) return new Value(null, null);
            throw at.Error(string.Format(CultureInfo.InvariantCulture, unknownName, name));
        }
        if (steps == null) return new Value(node, null);
        for (int s = 0; s < steps.Count; s++)
        {
            var (field, index) = steps[s];
            if (node.IsNull) { if (optional) return new Value(null, null); throw node.Error($"'{PathTo(name, steps, s)}' is nothing, so it has no '{field ?? "[...]"}'"); }
            if (field != null)
            {
                if (node.Type != Node.Kind.Map) throw node.Error($"'{PathTo(name, steps, s)}' is {node.Describe()}, not a map with '{field}'");
                var next = node.Get(field);
                if (next == null && !node.Has(field))
                {
                    if (optional) return new Value(null, null);
                    throw node.Error($"'{PathTo(name, steps, s)}' has no '{field}' (it has {Keys(node)})");
                }
                node = next;
            }
            else if (node.Type == Node.Kind.List)
            {
                var i = Whole(index);
                if (i < 0 || i >= node.Items.Count)
                {
                    if (optional) return new Value(null, null);
                    throw node.Error($"'{PathTo(name, steps, s)}' has {node.Items.Count} items, so no item {i}");
                }
                node = node.Items[(int)i];
            }
            else if (node.Type == Node.Kind.Map)
            {
                var key = Scalar(index, "a map's key");
                var next = key == null ? null : node.Get(key);
                if (next == null && (key == null || !node.Has(key)))
                {
                    if (optional) return new Value(null, null);
                    throw (index.node?.File != null ? index.node : node).Error($"'{PathTo(name, steps, s)}' has no '{key}' (it has {Keys(node)})");
                }
                node = next;
            }
            else throw node.Error($"'{PathTo(name, steps, s)}' is {node.Describe()}, so it has no items");
        }
        return new Value(node, null);
    }

    /// <summary>
    /// The reference as far as its first <paramref name="count"/> steps took it, elements by the
    /// index or key they came to ("words[2].text"), for a fault: worked out only when one is told,
    /// by going over the same steps again, each of which went through the first time.
    /// </summary>
    string PathTo(string name, List<(string field, Value index)> steps, int count)
    {
        var path = new System.Text.StringBuilder(name);
        var node = lookup(name);
        for (int s = 0; s < count; s++)
        {
            var (field, index) = steps[s];
            if (field != null) { path.Append('.').Append(field); node = node.Get(field); }
            else if (node.Type == Node.Kind.List) { var i = Whole(index); path.Append('[').Append(i.ToString(CultureInfo.InvariantCulture)).Append(']'); node = node.Items[(int)i]; }
            else { var key = Scalar(index, "a map's key"); path.Append('[').Append(key).Append(']'); node = node.Get(key); }
        }
        return path.ToString();
    }

    Value Arith(Value a, Value b, char op)
    {
        long x = Whole(a), y = Whole(b);
        if ((op is '/' or '%') && y == 0) throw Fault("division by zero");
        long r;
        try
        {
            r = checked(op switch { '+' => x + y, '-' => x - y, '*' => x * y, '/' => x / y, _ => ((x % y) + y) % y });
        }
        catch (OverflowException) { throw Fault("the number grows too big"); }
        // The result belongs to the data it was computed from, so a fault with it points there.
        return a.literal && !b.literal ? Number(r, b.node) : Number(r, a.node, a.literal);
    }

    static Value Number(long n, Node from, bool literal = false) =>
        new(Node.Text(n.ToString(CultureInfo.InvariantCulture), from, quoted: false), n, literal);

    long Whole(Value v)
    {
        if (v.number.HasValue) return v.number.Value;
        if (v.node == null) throw Fault("arithmetic on nothing");
        if (v.node.Type == Node.Kind.Scalar && long.TryParse(v.node.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        throw v.node.Error($"expected a whole number for '{text}', found {v.node.Describe()}");
    }

    string Scalar(Value v, string what)
    {
        if (v.node == null || v.node.IsNull) return null;
        if (v.node.Type != Node.Kind.Scalar) throw v.node.Error($"{what} needs a text, found {v.node.Describe()}");
        return v.node.Value;
    }

    static string Keys(Node map) => map.Entries.Count == 0 ? "no keys" : string.Join(", ", map.Entries.Select(e => e.key));

    string Name()
    {
        Space();
        int start = pos;
        if (pos < text.Length && (char.IsAsciiLetter(text[pos]) || text[pos] == '_'))
            while (pos < text.Length && (char.IsAsciiLetterOrDigit(text[pos]) || text[pos] == '_')) pos++;
        return pos > start ? text[start..pos] : null;
    }

    bool Eat(char c)
    {
        Space();
        if (pos < text.Length && text[pos] == c) { pos++; return true; }
        return false;
    }

    void Space() { while (pos < text.Length && text[pos] == ' ') pos++; }

    SceneFileException Fault(string problem) => at.Error($"in '${{{text}}}': {problem}");
}
