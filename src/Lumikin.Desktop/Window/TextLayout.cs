using System.Text;

namespace Lumikin.Desktop.Window;

/// <summary>Breaks a label's text into lines that fit a width.</summary>
public static class TextLayout
{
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
