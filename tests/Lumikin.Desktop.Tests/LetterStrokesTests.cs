using System.Numerics;
using Lumikin.App.Lessons;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;
using Raylib_cs;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The strokes of the letters to trace against the letters themselves, as the app's typeface draws
/// them: every letter rasterised in Andika Regular by the window's own rasteriser, and its strokes,
/// as the letter-tracing screens hold them, laid over it. Each stroke keeps on the letter, and
/// together the strokes reach every part of it.
/// </summary>
public sealed unsafe class LetterStrokesTests
{
    // The box of tools/letters.txt, in which tools/make_letters.py set each letter: 32 units to
    // the em, the baseline at y = 27 (y down), the advance centred on x = 18; the pad's middle is
    // the box's middle, and a unit of the box is 11 canvas units of the pad.
    const float Em = 32, Baseline = 27, Centre = 18, Scale = 11, Box = 36;
    /// <summary>Raster pixels to a unit of the box.</summary>
    const int Px = 8;
    /// <summary>How far a point of a stroke may lie from the letter's ink, in units of the box.</summary>
    const float OnTheLetter = 0.5f;
    /// <summary>
    /// How far any ink of the letter may lie from its nearest stroke: half the letter's line
    /// (about 1.5 units) and as much again for the corners of its flat feet and cut ends; a
    /// stroke left out, or a bar cut short, leaves ink 4.5 units or more from every stroke.
    /// </summary>
    const float Reached = 3f;

    readonly ITestOutputHelper output;
    public LetterStrokesTests(ITestOutputHelper output) { this.output = output; }

    static readonly Lazy<Dictionary<string, Vector2[][]>> Letters = new(() =>
    {
        var letters = new Dictionary<string, Vector2[][]>();
        foreach (var scene in new[] { "L_E_Trace_Capitals", "L_E_Trace_Small" })
        {
            using var layout = new SceneLayout(scene);
            foreach (var page in layout.Host.Obj("Lesson").Children)
                letters[page.Name] = page.FindChild("Pad").GetComponent<letter_trace>().strokes
                    .Select(s => s.Select(p => new Vector2(p.X / Scale + Centre, Centre - p.Y / Scale)).ToArray()).ToArray();
        }
        return letters;
    });

    /// <summary>The letter's ink in the box, <see cref="Px"/> pixels to a unit, as the window's rasteriser makes it.</summary>
    static bool[,] Ink(char letter)
    {
        var face = new FontCache.Typeface(Path.Combine(AppRun.ContentRoot, "fonts", "Andika-Regular.ttf"), _ => { });
        Assert.NotNull(face.Data);
        // The rasteriser's size is the ascender-to-descender height in pixels.
        int size = (int)MathF.Round(Em * Px * face.LineUnits);
        float em = size / face.LineUnits;
        int n = (int)(Box * Px);
        var ink = new bool[n, n];
        int codepoint = letter;
        fixed (byte* file = face.Data)
        {
            var glyphs = Raylib.LoadFontData(file, face.Data.Length, size, &codepoint, 1, FontType.Default);
            Assert.True(glyphs != null, "the typeface could not be rasterised");
            try
            {
                var g = glyphs[0];
                var pixels = (byte*)g.Image.Data;
                float left = Centre * Px - g.AdvanceX / 2f + g.OffsetX;
                float top = Baseline * Px - face.Ascent * em + g.OffsetY;
                for (int y = 0; y < g.Image.Height; y++)
                    for (int x = 0; x < g.Image.Width; x++)
                    {
                        int bx = (int)MathF.Round(left + x), by = (int)MathF.Round(top + y);
                        if (pixels[y * g.Image.Width + x] >= 128 && bx >= 0 && by >= 0 && bx < n && by < n) ink[bx, by] = true;
                    }
            }
            finally { Raylib.UnloadFontData(glyphs, 1); }
        }
        return ink;
    }

    /// <summary>Points along every stroke a quarter unit apart (a dot is its one point).</summary>
    static List<Vector2> Along(Vector2[][] strokes)
    {
        var points = new List<Vector2>();
        foreach (var s in strokes)
        {
            points.Add(s[0]);
            for (int i = 1; i < s.Length; i++)
            {
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(s[i - 1], s[i]) / 0.25f));
                for (int k = 1; k <= steps; k++) points.Add(Vector2.Lerp(s[i - 1], s[i], k / (float)steps));
            }
        }
        return points;
    }

    /// <summary>
    /// How well the strokes fit the letter: the furthest a point of a stroke lies from its ink,
    /// and the furthest its ink lies from the strokes, both in units of the box, with where.
    /// </summary>
    static (float off, Vector2 offAt, float unreached, Vector2 unreachedAt) Fit(bool[,] ink, Vector2[][] strokes)
    {
        int n = ink.GetLength(0);
        var inked = new List<Vector2>();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                if (ink[x, y]) inked.Add(new Vector2((x + 0.5f) / Px, (y + 0.5f) / Px));
        var points = Along(strokes);
        (float d, Vector2 at) off = (0, default), unreached = (0, default);
        foreach (var p in points)
        {
            float best = inked.Min(q => Vector2.DistanceSquared(p, q));
            if (best > off.d * off.d) off = (MathF.Sqrt(best), p);
        }
        foreach (var q in inked)
        {
            float best = points.Min(p => Vector2.DistanceSquared(p, q));
            if (best > unreached.d * unreached.d) unreached = (MathF.Sqrt(best), q);
        }
        return (off.d, off.at, unreached.d, unreached.at);
    }

    public static TheoryData<string> AllLetters()
    {
        var rows = new TheoryData<string>();
        foreach (var c in Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26))) rows.Add(((char)c).ToString());
        return rows;
    }

    [Theory]
    [MemberData(nameof(AllLetters))]
    public void Each_letter_s_strokes_keep_on_the_letter_and_together_reach_all_of_it(string letter)
    {
        var strokes = Letters.Value[letter];
        var (off, offAt, unreached, unreachedAt) = Fit(Ink(letter[0]), strokes);
        output.WriteLine($"{letter}: {strokes.Length} strokes; furthest off the letter {off:0.00} at {offAt}, ink furthest from a stroke {unreached:0.00} at {unreachedAt}");
        Assert.True(off <= OnTheLetter, $"{letter}: a stroke leaves the letter by {off:0.00} units at {offAt} (box units, y down)");
        Assert.True(unreached <= Reached, $"{letter}: the letter's ink at {unreachedAt} is {unreached:0.00} units from every stroke");
    }

    /// <summary>The check itself, on strokes made wrong on purpose: each fault is found.</summary>
    [Theory]
    [InlineData("A", "without its bar", false, true)]
    [InlineData("E", "without its middle bar", false, true)]
    [InlineData("i", "without its dot", false, true)]
    [InlineData("t", "its bar cut to half", false, true)]
    [InlineData("I", "its stem three units to the right", true, true)]
    [InlineData("o", "drawn as a C", false, true)]
    [InlineData("l", "as it is", false, false)]
    public void A_stroke_left_out_cut_short_or_off_the_letter_is_found(string letter, string change, bool offExpected, bool unreachedExpected)
    {
        var strokes = Letters.Value[letter].Select(s => s.ToArray()).ToList();
        switch (change)
        {
            case "without its bar": strokes.RemoveAt(2); break;
            case "without its middle bar": strokes.RemoveAt(2); break;
            case "without its dot": strokes.RemoveAt(1); break;
            case "its bar cut to half": strokes[1] = new[] { strokes[1][0], Vector2.Lerp(strokes[1][0], strokes[1][^1], 0.5f) }; break;
            case "its stem three units to the right": strokes[0] = strokes[0].Select(p => p + new Vector2(3, 0)).ToArray(); break;
            case "drawn as a C": strokes[0] = strokes[0].Take(strokes[0].Length * 2 / 3).ToArray(); break;
        }
        var (off, _, unreached, _) = Fit(Ink(letter[0]), strokes.ToArray());
        output.WriteLine($"{letter} {change}: off {off:0.00}, unreached {unreached:0.00}");
        Assert.Equal(offExpected, off > OnTheLetter);
        Assert.Equal(unreachedExpected, unreached > Reached);
    }
}
