using System.Numerics;
using System.Text;
using Lumikin.App;
using Lumikin.Desktop.Window;
using Lumikin.Platform;
using Raylib_cs;
using Image = Lumikin.Platform.Image;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>
/// Where the window draws the letters of a label, worked out as the renderer does it: the label
/// fitted to its box (<see cref="TextLayout.Fit"/>) in the face of its size bucket, each line
/// placed by its alignment, each glyph's own picture where raylib puts it. The glyph measures come
/// from the app's own font files through the same rasteriser the window uses, without a window.
/// Positions are window pixels (origin top left, y down) at the window's size.
/// </summary>
public sealed unsafe class GlyphMeasures : IDisposable
{
    const float LineSpacing = 1.2f;
    readonly (FontCache.Typeface type, byte[] data)[] faces;
    readonly Dictionary<(bool bold, int size, int cp), (float advance, float x, float y, float w, float h)> glyphs = new();

    public GlyphMeasures(string contentRoot)
    {
        faces = new[] { LumikinApp.RegularFont, LumikinApp.BoldFont }.Select(f =>
        {
            var path = Path.Combine(contentRoot, f);
            return (new FontCache.Typeface(path, _ => { }), File.ReadAllBytes(path));
        }).ToArray();
    }

    public FontCache.Typeface Type(bool bold) => faces[bold ? 1 : 0].type;

    (float advance, float x, float y, float w, float h) Glyph(bool bold, int size, int cp)
    {
        if (glyphs.TryGetValue((bold, size, cp), out var g)) return g;
        var data = faces[bold ? 1 : 0].data;
        int one = cp;
        GlyphInfo* info;
        fixed (byte* file = data) info = Raylib.LoadFontData(file, data.Length, size, &one, 1, FontType.Default);
        if (info == null) throw new InvalidOperationException($"no glyph for U+{cp:X4} at {size} px");
        var i = info[0];
        g = (i.AdvanceX != 0 ? i.AdvanceX : i.Image.Width, i.OffsetX, i.OffsetY, i.Image.Width, i.Image.Height);
        Raylib.UnloadFontData(info, 1);
        glyphs[(bold, size, cp)] = g;
        return g;
    }

    /// <summary>A line's width at the rasterised size, as the renderer measures it.</summary>
    public float Measure(bool bold, int size, string line)
    {
        float w = 0;
        foreach (var r in line.EnumerateRunes()) w += Glyph(bold, size, r.Value).advance;
        return w;
    }

    /// <summary>What the window draws of a label: the size its letters are drawn at, how far it was shrunk, and the box of its ink.</summary>
    public readonly record struct Drawn(float Size, float Fit, RectF Ink, int Lines);

    /// <summary>The label drawn in its box (window pixels, y down) at <paramref name="scale"/> pixels per canvas unit.</summary>
    public Drawn Draw(Text text, RectF box, float scale)
    {
        var type = Type(text.Bold);
        float em = text.FontSize * scale;
        int laidOut = FontCache.Bucket(em * type.LineUnits);
        float layEm = laidOut / type.LineUnits;
        var (fit, lines) = TextLayout.Fit(text.Value, box.width, box.height, text.Wrap, layEm * LineSpacing,
            line => Measure(text.Bold, laidOut, line));
        int size = FontCache.Bucket(em * fit * type.LineUnits);
        float drawEm = size / type.LineUnits;
        float lineHeight = drawEm * LineSpacing, cap = type.CapHeight * drawEm, ascent = type.Ascent * drawEm;
        float block = lines.Count * lineHeight;
        float top = text.VAlign switch
        {
            TextVAlign.Top => box.y,
            TextVAlign.Bottom => box.y + box.height - block,
            _ => box.y + (box.height - block) / 2,
        };
        float left = float.MaxValue, right = float.MinValue, high = float.MaxValue, low = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float width = Measure(text.Bold, size, lines[i]);
            float x = text.Align switch
            {
                TextAlign.Left => box.x,
                TextAlign.Right => box.x + box.width - width,
                _ => box.x + (box.width - width) / 2,
            };
            float y = top + i * lineHeight + (lineHeight + cap) / 2 - ascent;
            (x, y) = (MathF.Round(x), MathF.Round(y));
            foreach (var r in lines[i].EnumerateRunes())
            {
                var g = Glyph(text.Bold, size, r.Value);
                // raylib gives the space a blank picture of the whole line's height: no ink.
                if (g.w > 0 && g.h > 0 && !Rune.IsWhiteSpace(r))
                {
                    left = MathF.Min(left, x + g.x);
                    right = MathF.Max(right, x + g.x + g.w);
                    high = MathF.Min(high, y + g.y);
                    low = MathF.Max(low, y + g.y + g.h);
                }
                x += g.advance;
            }
        }
        var ink = left > right ? new RectF(box.Center.X, box.Center.Y, 0, 0) : new RectF(left, high, right - left, low - high);
        return new Drawn(size / type.LineUnits / scale, fit, ink, lines.Count);
    }

    public void Dispose() { }
}

/// <summary>
/// Labels that fit: every text shown in a scene as built lies with its letters inside the card
/// it is written on (the nearest object at or above it with a picture or a shape), clear of the
/// card's edge, outline and rounded corners by <see cref="Margin"/>; it is drawn at its own size,
/// never shrunk to fit; and the texts in the same place of the cards of one kind in one row
/// (cards side by side under one parent, at one height, made of the same parts) are drawn at one
/// size.
/// </summary>
public static class LabelFit
{
    /// <summary>Canvas units between a label's letters and its card's edge (inside its outline).</summary>
    public const float Margin = 8f;

    /// <summary>The problems of every text of the scene as it stands, one line each.</summary>
    public static List<string> Problems(Engine engine, GlyphMeasures glyphs, int screenHeight)
    {
        var problems = new List<string>();
        float scale = engine.Canvas.ScaleFactor;
        var drawn = new List<(SceneObject card, string role, float size, string where)>();
        foreach (var o in engine.AllObjects())
        {
            var text = o.GetComponent<Text>();
            if (text == null || string.IsNullOrWhiteSpace(text.Value) || text.Colour.a <= 0 || text.FontSize <= 0 || Turned(o)) continue;
            var card = CardOf(o);
            var box = Window(o.Layout.ScreenRect, screenHeight);
            var d = glyphs.Draw(text, box, scale);
            string where = $"{engine.Scenes.Current}: '{o.Path}' (\"{Short(text.Value)}\")";
            if (d.Fit < 1f) problems.Add($"{where} is shrunk to {d.Fit:0.00} of its size {text.FontSize} to fit its box");
            var inside = Inside(card, engine, screenHeight);
            if (!Within(d.Ink, inside.rect, inside.radius))
                problems.Add($"{where}: its letters {Show(d.Ink)} are not {Margin} clear inside {(card == null ? "the screen" : $"its card '{card.Path}'")} {Show(inside.rect)}");
            drawn.Add((card, card == null ? o.Path : Kind(card) + RelativePath(card, o), d.Size, where));
        }
        // One size per row: the same label of the cards side by side at one height.
        foreach (var row in drawn.Where(t => t.card?.Parent != null)
                     .GroupBy(t => (t.card.Parent, RowOf(t.card), t.role)))
        {
            float size = row.Max(t => t.size);
            foreach (var t in row.Where(t => t.size < size - 0.01f))
                problems.Add($"{t.where} is drawn at {t.size:0.#}, below its row's {size:0.#}");
        }
        return problems;
    }

    static string Short(string s) => s.Length <= 30 ? s.ReplaceLineEndings(" ") : s[..30].ReplaceLineEndings(" ") + "…";
    static string Show(RectF r) => $"[{r.x:0}, {r.y:0}, {r.xMax:0}, {r.yMax:0}]";

    /// <summary>A row of cards: the same top and height (in whole canvas units).</summary>
    static (int, int) RowOf(SceneObject card)
    {
        var r = card.Layout.CanvasRect;
        return ((int)MathF.Round(r.yMax), (int)MathF.Round(r.height));
    }

    static string RelativePath(SceneObject card, SceneObject o) => o == card ? "." : o.Path[(card.Path.Length + 1)..];

    /// <summary>A card's kind, by the names of its parts: a picture card and a word card side by side are two kinds.</summary>
    static string Kind(SceneObject card) => string.Join(",", card.Children.Select(c => c.Name)) + ":";

    /// <summary>Turned or scaled on the way down: the check measures upright labels only, and the content has none other.</summary>
    public static bool Turned(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Layout.Rotation != 0 || p.Layout.Scale != Vector2.One) return true;
        return false;
    }

    /// <summary>The nearest object at or above the text that draws a picture or a shape under it.</summary>
    static SceneObject CardOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Image>() is { } img && (img.Colour.a > 0 || !string.IsNullOrEmpty(img.Source) || img.Outline.a > 0 && img.OutlineWidth > 0))
                return p;
        return null;
    }

    static RectF Window(RectF screen, int screenHeight) => new(screen.x, screenHeight - screen.yMax, screen.width, screen.height);

    /// <summary>The card's inside less the margin (and its outline), with what is left of its corner's rounding.</summary>
    static (RectF rect, float radius) Inside(SceneObject card, Engine engine, int screenHeight)
    {
        float scale = engine.Canvas.ScaleFactor;
        if (card == null)
        {
            var c = engine.Canvas.Rect;
            var o = engine.Canvas.ToScreen(new Vector2(c.x, c.y));
            return (Inset(Window(new RectF(o.X, o.Y, c.width * scale, c.height * scale), screenHeight), Margin * scale), 0);
        }
        var img = card.GetComponent<Image>();
        var r = Window(card.Layout.ScreenRect, screenHeight);
        float outline = img.Outline.a > 0 ? img.OutlineWidth * scale : 0;
        float inset = outline + Margin * scale;
        float radius = img.Shape switch
        {
            ShapeKind.Rounded => MathF.Min(img.Radius * scale, MathF.Min(r.width, r.height) / 2),
            ShapeKind.Circle => MathF.Min(r.width, r.height) / 2,
            _ => 0,
        };
        return (Inset(r, inset), MathF.Max(0, radius - inset));
    }

    static RectF Inset(RectF r, float by) => new(r.x + by, r.y + by, r.width - 2 * by, r.height - 2 * by);

    /// <summary>The box lies in the rounded rectangle: its four corners do (both are convex).</summary>
    static bool Within(RectF box, RectF area, float radius)
    {
        foreach (var p in new[] { new Vector2(box.x, box.y), new Vector2(box.xMax, box.y), new Vector2(box.x, box.yMax), new Vector2(box.xMax, box.yMax) })
        {
            if (p.X < area.x - 0.01f || p.X > area.xMax + 0.01f || p.Y < area.y - 0.01f || p.Y > area.yMax + 0.01f) return false;
            float cx = Math.Clamp(p.X, area.x + radius, area.xMax - radius), cy = Math.Clamp(p.Y, area.y + radius, area.yMax - radius);
            if (Vector2.Distance(p, new Vector2(cx, cy)) > radius + 0.01f) return false;
        }
        return true;
    }
}
