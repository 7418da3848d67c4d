using System.Text;
using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// A text of any length costs a frame no more than a long label: at most the first
/// <see cref="TextLayout.MaxChars"/> characters are laid out, cut with "…" and told once.
/// </summary>
public sealed class LongTextTests : IDisposable
{
    readonly List<string> log = new();
    readonly Action<string> before = TextLayout.Log;

    public LongTextTests() { TextLayout.Log = log.Add; }
    public void Dispose() => TextLayout.Log = before;

    static string Words(int length, int seed)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder(length + 10);
        while (sb.Length < length) sb.Append(new string((char)('a' + rng.Next(26)), 1 + rng.Next(8))).Append(rng.Next(12) == 0 ? '\n' : ' ');
        return sb.ToString(0, length);
    }

    static string Text(string what) => what switch
    {
        "800 KB of words" => Words(800_000, 1),
        "800 KB of one word" => new string('m', 800_000),
        "800 KB of new lines" => new string('\n', 800_000),
        _ => Words(TextLayout.MaxChars, 2),
    };

    [Theory]
    [InlineData("800 KB of words", true)]
    [InlineData("800 KB of one word", true)]
    [InlineData("800 KB of new lines", true)]
    [InlineData("a paragraph just short enough", false)]
    public void Only_the_first_characters_are_laid_out_and_a_cut_text_ends_with_an_ellipsis(string what, bool cut)
    {
        var text = Text(what);
        int longest = 0;
        float Measure(string s) { longest = Math.Max(longest, s.Length); return 10f * s.Length; }

        foreach (var wrap in new[] { true, false })
        {
            var (_, lines) = TextLayout.Fit(text, 600, 300, wrap, 12, Measure);
            var laid = string.Concat(lines);
            var expected = text[..Math.Min(text.Length, TextLayout.MaxChars)].Replace("\n", "");
            if (cut) expected += "…";
            Assert.True(laid.Replace(" ", "") == expected.Replace(" ", ""), $"{what}, wrap {wrap}: not the text's start");
            Assert.True(longest <= TextLayout.MaxChars + 1, $"{what}: a piece of {longest} characters was measured");
        }
        Assert.Equal(cut ? 1 : 0, log.Count);
    }

    [Fact]
    public void A_long_text_laid_out_every_frame_is_told_once_and_another_long_text_once_more()
    {
        var first = Words(300_000, 3);
        var second = Words(300_000, 4);
        for (int frame = 0; frame < 100; frame++) TextLayout.Fit(first, 600, 300, true, 12, s => s.Length);
        TextLayout.Fit(second, 600, 300, true, 12, s => s.Length);
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.Contains("300000 characters", l));
        Assert.StartsWith($"a label's text of 300000 characters is cut to its first {TextLayout.MaxChars} (\"{first[..40].ReplaceLineEndings(" ")}", log[0]);
    }

    [Theory]
    [InlineData(0)]   // the cut falls between two letters
    [InlineData(1)]   // the cut would fall inside a letter of two UTF-16 units
    public void The_cut_never_splits_a_letter(int offset)
    {
        var text = new string('a', offset) + string.Concat(Enumerable.Repeat("\U0001F600", TextLayout.MaxChars));
        var bounded = TextLayout.Bounded(text);
        Assert.EndsWith("…", bounded);
        Assert.DoesNotContain(bounded.EnumerateRunes(), r => r == Rune.ReplacementChar);
        Assert.Equal(new string('a', offset), bounded[..offset]);
        Assert.InRange(bounded.Length, TextLayout.MaxChars, TextLayout.MaxChars + 1);
        Assert.Same("short", TextLayout.Bounded("short"));
    }
}
