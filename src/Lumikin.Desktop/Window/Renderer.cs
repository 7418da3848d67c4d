using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;
using Image = Lumikin.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Draws every shown object of the engine in hierarchy order, children after their parent, into the
/// letterboxed canvas. Engine positions are pixels with y up; raylib's are y down, so every rectangle
/// is flipped here and nowhere else. Everything drawn is premultiplied by alpha: pictures, shapes
/// and glyphs alike.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>Behind a scene that leaves the canvas bare, and the letterbox bars around it.</summary>
    public static readonly Colour CanvasColour = Colour.FromBytes(0xFF, 0xF6, 0xE5);
    public static readonly Colour LetterboxColour = Colour.FromBytes(0xF1, 0xDF, 0xC0);

    const float PressedScale = 0.94f, PressedShade = 0.84f, DisabledAlpha = 0.45f;
    const float LineSpacing = 1.2f;
    const int MaxTransformDepth = 28;

    readonly Engine engine;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly ShapeShader shapes;
    readonly MaterialShaders materials;
    readonly DotsPainter dots = new();
    float screenHeight;

    public Renderer(Engine engine, TextureCache textures, FontCache fonts)
    {
        this.engine = engine;
        this.textures = textures;
        this.fonts = fonts;
        shapes = new ShapeShader();
        materials = new MaterialShaders(MaterialShaders.App, engine.Log.Info);
        if (!shapes.Ok) engine.Log.Info("shape shader did not compile; shapes are drawn without smooth edges");
    }

    /// <summary>What a subtree inherits: opacity, darkening, and the scale it is drawn at.</summary>
    readonly record struct Inherited(float Alpha, float Shade, float Scale, bool Transformed, int Depth);

    public void DrawFrame()
    {
        var canvas = engine.Canvas;
        screenHeight = canvas.ScreenHeight;
        fonts.BeginFrame();
        textures.BeginFrame();
        Raylib.ClearBackground(Straight(LetterboxColour));

        var c = CanvasRectDown();
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawRectangleRec(c, Premultiplied(CanvasColour));
        var root = new Inherited(1f, 1f, 1f, false, 0);
        foreach (var o in engine.DrawRoots) DrawObject(o, root);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    Rectangle CanvasRectDown()
    {
        var canvas = engine.Canvas;
        float w = Canvas.ReferenceWidth * canvas.ScaleFactor, h = Canvas.ReferenceHeight * canvas.ScaleFactor;
        return new Rectangle(canvas.Origin.X, screenHeight - canvas.Origin.Y - h, w, h);
    }

    void DrawObject(SceneObject o, Inherited s)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) s = s with { Alpha = s.Alpha * Math.Clamp(group.Alpha, 0f, 1f) };
        if (s.Alpha <= 0.002f) return;

        var button = o.GetComponent<Button>();
        var toggle = o.GetComponent<Toggle>();
        bool pressable = button != null || toggle != null;
        bool interactable = pressable && (button?.IsInteractable ?? toggle.IsInteractable);
        if (pressable && !interactable) s = s with { Alpha = s.Alpha * DisabledAlpha };
        bool pressed = button != null && button.IsHeld && interactable;

        var layout = o.Layout;
        var rect = Down(layout.ScreenRect);
        int pushes = 0;
        if (s.Depth < MaxTransformDepth && (layout.Scale != Vector2.One || layout.Rotation != 0f))
        {
            var pivot = layout.PivotScreen;
            Push(new Vector2(pivot.X, screenHeight - pivot.Y), layout.Rotation, layout.Scale);
            pushes++;
            s = s with
            {
                Scale = s.Scale * MathF.Max(MathF.Abs(layout.Scale.X), MathF.Abs(layout.Scale.Y)),
                Transformed = true,
                Depth = s.Depth + 1,
            };
        }
        if (pressed && s.Depth < MaxTransformDepth)
        {
            Push(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), 0f, new Vector2(PressedScale));
            pushes++;
            s = s with { Scale = s.Scale * PressedScale, Shade = s.Shade * PressedShade, Transformed = true, Depth = s.Depth + 1 };
        }

        foreach (var comp in o.Components)
        {
            switch (comp)
            {
                case Image img: DrawImage(o, img, rect, s); break;
                case Text text: DrawText(text, rect, s); break;
                case Dots d: dots.Draw(d, o, engine.Canvas, screenHeight, Premultiplied(Tint(d.Colour, s))); break;
            }
        }
        foreach (var child in o.Children) DrawObject(child, s);

        // rlgl turns vertices as they are given, so what was drawn keeps its turn after the pop.
        for (int i = 0; i < pushes; i++) Rlgl.PopMatrix();
    }

    /// <summary>Scales and turns what follows about a point (y down); engine angles are counter-clockwise.</summary>
    static void Push(Vector2 about, float degrees, Vector2 scale)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(about.X, about.Y, 0);
        if (degrees != 0) Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Scalef(scale.X, scale.Y, 1);
        Rlgl.Translatef(-about.X, -about.Y, 0);
    }

    /// <summary>An engine rectangle (y up) as a raylib rectangle (y down).</summary>
    Rectangle Down(RectF r) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    // ---------------- pictures and shapes ----------------

    void DrawImage(SceneObject o, Image img, Rectangle rect, Inherited s)
    {
        var colour = Tint(img.Colour, s);
        // A picture with a material of a window shader is drawn by it; otherwise, plainly.
        if (img.Material != null && materials.Draw(img.Material, rect, Straight(colour))) return;
        float scale = engine.Canvas.ScaleFactor;
        if (!string.IsNullOrEmpty(img.Source))
        {
            var tex = textures.Get(img.Source);
            if (tex is not { } t) return;
            var dest = img.PreserveAspect ? Fit(rect, t.Width, t.Height, o.Layout.Pivot) : rect;
            if (colour.a > 0)
            {
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, Premultiplied(colour));
            }
            if (img.Outline.a > 0 && img.OutlineWidth > 0)
                DrawShape(dest, img.Shape, img.Radius * scale, Colour.Clear, img.OutlineWidth * scale, Tint(img.Outline, s));
            return;
        }
        var outline = img.Outline.a > 0 && img.OutlineWidth > 0 ? Tint(img.Outline, s) : Colour.Clear;
        if (colour.a <= 0 && outline.a <= 0) return;
        DrawShape(rect, img.Shape, img.Radius * scale, colour, outline.a > 0 ? img.OutlineWidth * scale : 0, outline);
    }

    void DrawShape(Rectangle rect, ShapeKind kind, float radius, Colour fill, float border, Colour borderColour)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float r = kind == ShapeKind.Rounded ? radius : 0f;
        var b = new Vector4(borderColour.r * borderColour.a, borderColour.g * borderColour.a, borderColour.b * borderColour.a, borderColour.a);
        shapes.Draw(rect, Vector2.Zero, 0f, r, kind == ShapeKind.Circle, Straight(fill), border, b);
    }

    /// <summary>
    /// The largest rectangle of the picture's proportions inside <paramref name="r"/>; the spare room
    /// is shared out by the pivot, so a picture keeps to the side it hangs from.
    /// </summary>
    public static Rectangle Fit(Rectangle r, int texWidth, int texHeight, Vector2 pivot)
    {
        if (texWidth <= 0 || texHeight <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = texWidth / (float)texHeight;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        // Pivot y counts from the bottom; the rectangle here is y down.
        float x = r.X + (r.Width - w) * pivot.X;
        float y = r.Y + (r.Height - h) * (1f - pivot.Y);
        return new Rectangle(x, y, w, h);
    }

    // ---------------- text ----------------

    void DrawText(Text text, Rectangle rect, Inherited s)
    {
        if (string.IsNullOrEmpty(text.Value) || text.FontSize <= 0) return;
        var colour = Tint(text.Colour, s);
        if (colour.a <= 0) return;
        float em = text.FontSize * engine.Canvas.ScaleFactor;
        var face = fonts.Get(text.Bold, em * s.Scale, text.Value);
        if (face == null) return;

        // Fitted at the asked size, then drawn with the face for the fitted size, so that the glyphs
        // land on screen at exactly the size they were rasterised at.
        float unit = 1f / s.Scale;
        var (fit, lines) = TextLayout.Fit(text.Value, rect.Width, rect.Height, text.Wrap,
            face.Em * unit * LineSpacing, line => face.Measure(line) * unit);
        if (fit < 1f)
        {
            face = fonts.Get(text.Bold, em * fit * s.Scale, text.Value);
            if (face == null) return;
        }
        float drawSize = face.Size * unit;
        float emLocal = face.Em * unit;
        float lineHeight = emLocal * LineSpacing;
        float cap = face.Type.CapHeight * emLocal, ascent = face.Type.Ascent * emLocal;
        float block = lines.Count * lineHeight;
        float top = text.VAlign switch
        {
            TextVAlign.Top => rect.Y,
            TextVAlign.Bottom => rect.Y + rect.Height - block,
            _ => rect.Y + (rect.Height - block) / 2,
        };

        var tint = Premultiplied(colour);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = face.Measure(line) * unit;
            float x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            // Each line's capitals sit centred in its slot.
            float baseline = top + i * lineHeight + (lineHeight + cap) / 2;
            float y = baseline - ascent;
            if (!s.Transformed) { x = MathF.Round(x); y = MathF.Round(y); }
            Raylib.DrawTextEx(face.Font, line, new Vector2(x, y), drawSize, 0, tint);
        }
    }

    // ---------------- colour ----------------

    static Colour Tint(Colour c, Inherited s) =>
        new(c.r * s.Shade, c.g * s.Shade, c.b * s.Shade, Math.Clamp(c.a * s.Alpha, 0f, 1f));

    static RlColor Straight(Colour c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    static RlColor Premultiplied(Colour c) =>
        Straight(new Colour(c.r * c.a, c.g * c.a, c.b * c.a, c.a));

    public void Dispose()
    {
        materials.Dispose();
        dots.Dispose();
        shapes.Dispose();
    }
}
