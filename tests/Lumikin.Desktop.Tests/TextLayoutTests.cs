using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>How a label's text is broken into lines and shrunk to its rectangle. Every letter is 10 units wide here.</summary>
public sealed class TextLayoutTests
{
    static float Measure(string s) => 10f * s.EnumerateRunes().Count();

    [Theory]
    [InlineData("the cat sat on the mat", 70, true, "the cat|sat on|the mat")]
    [InlineData("the cat sat", 1000, true, "the cat sat")]
    [InlineData("one\ntwo three", 1000, true, "one|two three")]
    [InlineData("one\r\ntwo", 1000, false, "one|two")]
    [InlineData("the cat sat", 30, false, "the cat sat")]           // no wrapping: one line, however long
    [InlineData("a  b", 30, true, "a b")]                            // runs of spaces collapse where lines break
    [InlineData("elephant", 30, true, "ele|pha|nt")]                 // only a word wider than the box is split
    [InlineData("\U0001F600\U0001F600\U0001F600", 20, true, "\U0001F600\U0001F600|\U0001F600")] // never inside a letter
    [InlineData("", 100, true, "")]
    public void Lines_break_between_words_to_fit_the_width(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected.Split('|'), TextLayout.Lines(text, width, wrap, Measure));
    }

    [Theory]
    // "little" is 60 wide in a 48-wide box: shrunk to 0.8 and kept whole.
    [InlineData("little", 48, 100, true, 0.8f, "little")]
    [InlineData("make", 40, 100, true, 1f, "make")]                  // fits exactly: left alone
    [InlineData("is it", 200, 100, true, 1f, "is it")]
    // Three lines of 12 high in a 30-high box shrink until they fit.
    [InlineData("aa bb cc", 20, 30, true, 0.8333f, "aa|bb|cc")]
    // A single line taller than its box is left as it is (labels often sit in tight boxes).
    [InlineData("hello", 100, 5, true, 1f, "hello")]
    // Without wrapping the widest line must fit.
    [InlineData("one two", 35, 100, false, 0.5f, "one two")]
    // A word a little too wide for a box one line high shrinks just enough to stay whole on its
    // line; the two lines it would break into at its full size are never what counts.
    [InlineData("surprised", 80, 14, true, 0.8889f, "surprised")]
    public void Fit_shrinks_the_text_rather_than_split_a_word_or_overflow(string text, float width, float height, bool wrap, float scale, string lines)
    {
        var (s, l) = TextLayout.Fit(text, width, height, wrap, lineHeight: 12, Measure);
        Assert.Equal(scale, s, 3);
        Assert.Equal(lines.Split('|'), l);
        Assert.All(l, line => Assert.True(Measure(line) * s <= width * 1.001f, $"'{line}' overflows at scale {s}"));
    }

    [Fact]
    public void Fit_stops_shrinking_at_its_floor_and_only_then_splits_a_word()
    {
        var (s, lines) = TextLayout.Fit("hippopotamus", 30, 100, true, 12, Measure, minScale: 0.5f);
        Assert.Equal(0.5f, s);
        Assert.Equal(new[] { "hippop", "otamus" }, lines);
    }
}
