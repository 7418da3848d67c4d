using System.Text;

namespace Lumikin.Desktop.Window;

/// <summary>Breaks a label's text into lines that fit its rectangle, shrinking it rather than splitting a word.</summary>
public static class TextLayout
{
    /// <summary>
    /// The most characters of one label that are laid out and drawn; the rest is cut off with "…".
    /// The longest label of the content is a couple of hundred; a controller may set any text, and
    /// laying out hundreds of thousands every frame would stall the app.
    /// </summary>
    public const int MaxChars = 2000;
    const string Ellipsis = "…";
    const int MaxCutsLogged = 32;

    /// <summary>Where the line about a cut text goes.</summary>
    public static Action<string> Log { get; set; } = line => Console.Error.WriteLine($"lumikin: {line}");
    static readonly HashSet<(int length, int start)> cutsLogged = new();

    /// <summary>
    /// The part of the text that is laid out: the text itself when it is short enough, otherwise its
    /// first <see cref="MaxChars"/> characters (never half a letter) and "…".
    /// </summary>
    public static string Bounded(string text)
    {
        if (text == null || text.Length <= MaxChars) return text;
        int n = char.IsHighSurrogate(text[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return string.Concat(text.AsSpan(0, n), Ellipsis);
    }

    /// <summary>One line for each long text cut, known by its length and its start, so that a text drawn every frame is told once.</summary>
    static void ReportCut(string text)
    {
        lock (cutsLogged)
        {
            if (cutsLogged.Count >= MaxCutsLogged || !cutsLogged.Add((text.Length, string.GetHashCode(text.AsSpan(0, 64))))) return;
        }
        var start = text[..40].ReplaceLineEndings(" ");
        Log?.Invoke($"a label's text of {text.Length} characters is cut to its first {MaxChars} (\"{start}…\")");
    }

    /// <summary>
    /// The scale (at most 1, at least <paramref name="minScale"/>) at which the text (cut as <see cref="Bounded"/> says) fits a box of
    /// <paramref name="width"/> by <paramref name="height"/>, and its lines at that scale. A word is never
    /// split while shrinking can keep it whole; wrapped lines that overflow the height shrink too. A
    /// single line taller than the box is left as it is. Measures are at scale 1.
    /// </summary>
    public static (float scale, List<string> lines) Fit(string text, float width, float height, bool wrap,
        float lineHeight, Func<string, float> measure, float minScale = 0.5f)
    {
        var bounded = Bounded(text);
        if (!ReferenceEquals(bounded, text)) ReportCut(text);
        text = bounded;
        float s = 1f;
        float widestWord = 0;
        if (wrap)
            foreach (var w in (text ?? "").Split(new[] { ' ', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
                widestWord = MathF.Max(widestWord, measure(w));
        for (int i = 0; i < 8; i++)
        {
            // A hair of slack, so a word shrunk to fit exactly is not split by rounding.
            var lines = Lines(text, width / s * 1.001f, wrap, measure);
            float widest = wrap ? widestWord : lines.Max(measure);
            float next = s;
            // The width first: lines broken at a width the text is still to shrink for may split
            // a word that shrinking keeps whole, and are not the lines whose height counts.
            if (width > 0 && widest * s > width) next = MathF.Min(next, width / widest);
            else if (lines.Count > 1 && height > 0 && lines.Count * lineHeight * s > height) next = MathF.Min(next, height / (lines.Count * lineHeight));
            next = MathF.Max(minScale, next);
            if (next >= s - 1e-4f) return (s, lines);
            s = next;
        }
        return (s, Lines(text, width / s * 1.001f, wrap, measure));
    }

    /// <summary>
    /// Lines of <paramref name="text"/>: breaks at new lines always, and with <paramref name="wrap"/> also
    /// between words so that each line fits <paramref name="maxWidth"/>. A word wider than the width on
    /// its own is broken between letters.
    /// </summary>
    public static List<string> Lines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(raw); continue; }
            WrapParagraph(raw, maxWidth, measure, lines);
        }
        return lines;
    }

    static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { lines.Add(""); return; }
        var line = new StringBuilder();
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth) { line.Clear().Append(candidate); continue; }
            if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
            if (measure(word) <= maxWidth) { line.Append(word); continue; }
            // A word too long for the width: as many letters as fit on each line.
            lines.AddRange(BreakWord(word, maxWidth, measure, out var rest));
            line.Append(rest);
        }
        if (line.Length > 0) lines.Add(line.ToString());
    }

    static List<string> BreakWord(string word, float maxWidth, Func<string, float> measure, out string rest)
    {
        var pieces = new List<string>();
        var current = new StringBuilder();
        foreach (var rune in word.EnumerateRunes())
        {
            var s = rune.ToString();
            if (current.Length > 0 && measure(current + s) > maxWidth)
            {
                pieces.Add(current.ToString());
                current.Clear();
            }
            current.Append(s);
        }
        rest = current.ToString();
        return pieces;
    }
}
