using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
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
/// <remarks>
/// The software renderer this runs on pays for every pixel it fills and for every draw it is sent,
/// so nothing is filled twice that need not be, and the batch is sent as seldom as it can be:
/// <list type="bullet">
/// <item>The screen is cleared with the colour under the scene, and only the letterbox bars are
/// drawn over it. When an opaque rectangle covers the whole canvas (a scene's background), its
/// colour is the clear colour and nothing drawn before it is drawn at all.</item>
/// <item>Shapes go through the smooth-edge shader (<see cref="ShapeShader"/>), pictures, glyphs
/// and dots through raylib's, consecutive ones in one draw; a change of shader sends the batch.
/// The shape shader has a second program that draws what raylib's does as well, which the
/// software renderer pays for at every pixel it fills: small things drawn one after another
/// with a change of kind between them (a number on each of many shapes) go through it, in
/// one batch, rather than each sending the other's. A thing is drawn with what is in use when
/// that can draw it, unless it is large and what is in use is the shared program; otherwise, a
/// large one goes to its own kind's shader, a small one to the shared program.</item>
/// <item>A large opaque rectangle on whole pixels, neither turned nor scaled, is drawn with
/// raylib's shader without blending: on whole pixels its edge is as sharp as the smooth-edge
/// shader's. Consecutive ones share one draw. A small one is not worth sending the batch for: it
/// goes with the rest, blended, which over anything leaves its own colour.</item>
/// </list>
/// The pixels are the same as drawing everything, in order, through the shader would give.
/// </remarks>
public sealed class Renderer : IDisposable
{
    /// <summary>Behind a scene that leaves the canvas bare, and the letterbox bars around it.</summary>
    public static readonly Colour CanvasColour = Colour.FromBytes(0xFF, 0xF6, 0xE5);
    public static readonly Colour LetterboxColour = Colour.FromBytes(0xF1, 0xDF, 0xC0);

    const float PressedScale = 0.94f, PressedShade = 0.84f, DisabledAlpha = 0.45f;
    const float LineSpacing = 1.2f;
    const int MaxTransformDepth = 28;
    /// <summary>How far from a whole pixel an edge may be and still count as on it (a 500th of a pixel changes no colour).</summary>
    const float PixelSlack = 1e-3f;

    readonly Engine engine;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly ShapeShader shapes;
    readonly MaterialShaders materials;
    readonly DotsPainter dots = new();
    readonly ConditionalWeakTable<Text, Label> labels = new();
    float screenHeight;

    /// <summary>
    /// What raylib's batch is drawing with now: the shape shader's shared program (shapes and
    /// everything raylib draws) or its program for shapes alone; raylib's own shader, blending or
    /// not (large opaque rectangles); or a material's own shader.
    /// </summary>
    enum Batch { Shared, Shapes, Plain, Opaque, Material }
    Batch batch;

    /// <summary>Pixels from which a shape, picture or opaque rectangle is large: drawn with its own kind's shader even when that sends the batch.</summary>
    const float LargeArea = 128 * 128;

    /// <summary>What a shape is drawn with: what is in use, where that can draw it.</summary>
    Batch ForShape(float area)
    {
        bool large = area >= LargeArea;
        if (batch == Batch.Shapes || (batch == Batch.Shared && !large)) return batch;
        return large ? Batch.Shapes : Batch.Shared;
    }

    /// <summary>What a picture, glyphs, dots or a small opaque rectangle (raylib's own drawing) is drawn with.</summary>
    Batch ForRaylib(float area)
    {
        bool large = area >= LargeArea;
        if (batch == Batch.Plain || (batch == Batch.Shared && !large)) return batch;
        return large ? Batch.Plain : Batch.Shared;
    }

    /// <summary>
    /// What a walk of the tree is for: getting ready to draw (finding what covers the canvas,
    /// asking for the pictures and letters the shown objects need, laying out their labels), or drawing.
    /// </summary>
    enum Walk { Prepare, Draw }

    // The drawn components are numbered in drawing order; those up to the cover's are hidden by it.
    int drawable, cover;
    Colour coverColour;
    Rectangle coverRect, canvasRect;
    bool canvasOnPixels, prepared;
    int pending;

    public Renderer(Engine engine, TextureCache textures, FontCache fonts)
    {
        this.engine = engine;
        this.textures = textures;
        this.fonts = fonts;
        shapes = new ShapeShader();
        materials = new MaterialShaders(MaterialShaders.App, engine.Log.Info);
        if (!shapes.Ok) engine.Log.Info("shape shader did not compile; shapes are drawn without smooth edges");
    }

    /// <summary>Pictures and labels the last drawing left out because their pictures or letters were still on their way.</summary>
    public int Missing { get; private set; }

    /// <summary>Labels laid out so far (a label is laid out again only when its text, size, box or scale changes).</summary>
    public long LabelsLaidOut { get; private set; }

    /// <summary>The shape shader, for what the batching is asked to show.</summary>
    public ShapeShader Shapes => shapes;

    /// <summary>What a subtree inherits: opacity, darkening, and the scale it is drawn at.</summary>
    readonly record struct Inherited(float Alpha, float Shade, float Scale, bool Transformed, int Depth);

    static readonly Inherited Root = new(1f, 1f, 1f, false, 0);

    /// <summary>
    /// Gets the next drawing ready: asks for the pictures and letters the shown objects need and
    /// lays out their labels. How many of them are still on their way; drawn now, those would be
    /// left out.
    /// </summary>
    public int Prepare()
    {
        var canvas = engine.Canvas;
        screenHeight = canvas.ScreenHeight;
        canvasRect = CanvasRectDown();
        canvasOnPixels = OnPixels(canvasRect);
        cover = -1;
        drawable = 0;
        pending = 0;
        WalkRoots(Root, Walk.Prepare);
        prepared = true;
        return pending;
    }

    /// <summary>Asks for what the shown objects need to be drawn, ahead of the frame that will draw them.</summary>
    public void Anticipate()
    {
        Prepare();
        prepared = false;
    }

    /// <summary>Draws the frame (got ready by <see cref="Prepare"/> when nothing has changed since).</summary>
    public void DrawFrame()
    {
        if (!prepared) Prepare();
        prepared = false;
        Missing = 0;
        var c = canvasRect;

        int sx = (int)MathF.Floor(c.X), sy = (int)MathF.Floor(c.Y), sw = (int)MathF.Ceiling(c.Width), sh = (int)MathF.Ceiling(c.Height);
        batch = Batch.Plain;
        Raylib.ClearBackground(Straight(cover >= 0 ? coverColour : CanvasColour));
        Bars(sx, sy, sw, sh);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (!canvasOnPixels) CanvasEdges(c, sx, sy, sw, sh);
        Raylib.BeginScissorMode(sx, sy, sw, sh);
        drawable = 0;
        WalkRoots(Root, Walk.Draw);
        Use(Batch.Plain);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    void WalkRoots(Inherited root, Walk walk)
    {
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], root, walk);
        var overlays = engine.OverlayRoots;
        for (int i = 0; i < overlays.Count; i++) Visit(overlays[i], root, walk);
    }

    Rectangle CanvasRectDown()
    {
        var canvas = engine.Canvas;
        float w = Canvas.ReferenceWidth * canvas.ScaleFactor, h = Canvas.ReferenceHeight * canvas.ScaleFactor;
        return new Rectangle(canvas.Origin.X, screenHeight - canvas.Origin.Y - h, w, h);
    }

    /// <summary>Every pixel outside the canvas's clip is the letterbox colour.</summary>
    void Bars(int sx, int sy, int sw, int sh)
    {
        int width = engine.Canvas.ScreenWidth, height = engine.Canvas.ScreenHeight;
        var bar = Straight(LetterboxColour);
        if (sx > 0) Opaque(new Rectangle(0, 0, sx, height), bar);
        if (sx + sw < width) Opaque(new Rectangle(sx + sw, 0, width - sx - sw, height), bar);
        if (sy > 0) Opaque(new Rectangle(sx, 0, sw, sy), bar);
        if (sy + sh < height) Opaque(new Rectangle(sx, sy + sh, sw, height - sy - sh), bar);
    }

    /// <summary>
    /// On a canvas that does not end on whole pixels, the pixels its edge runs through are drawn as
    /// they would be under the clear: the bar's colour, the canvas where a pixel's centre is on it,
    /// and the cover's smooth edge over both.
    /// </summary>
    void CanvasEdges(Rectangle c, int sx, int sy, int sw, int sh)
    {
        int ix0 = (int)MathF.Ceiling(c.X), iy0 = (int)MathF.Ceiling(c.Y);
        int ix1 = (int)MathF.Floor(c.X + c.Width), iy1 = (int)MathF.Floor(c.Y + c.Height);
        int right = sx + sw, bottom = sy + sh;
        iy0 = Math.Clamp(iy0, sy, bottom);
        iy1 = Math.Clamp(iy1, iy0, bottom);
        ix0 = Math.Clamp(ix0, sx, right);
        ix1 = Math.Clamp(ix1, ix0, right);
        Edge(sx, sy, sw, iy0 - sy);
        Edge(sx, iy1, sw, bottom - iy1);
        Edge(sx, iy0, ix0 - sx, iy1 - iy0);
        Edge(ix1, iy0, right - ix1, iy1 - iy0);
    }

    void Edge(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.BeginScissorMode(x, y, w, h);
        Opaque(new Rectangle(x, y, w, h), Straight(LetterboxColour));
        // The canvas as it falls, not on whole pixels: each pixel whose centre it covers.
        Raylib.DrawRectangleRec(canvasRect, Straight(CanvasColour));
        if (cover >= 0) Smooth(coverRect, 0f, false, coverColour, 0f, Colour.Clear);
        Use(Batch.Plain);
        Raylib.EndScissorMode();
    }

    /// <summary>Switches raylib's batch to what the next drawing needs; what was batched before is sent first.</summary>
    void Use(Batch next)
    {
        if (batch == next) return;
        if (batch == Batch.Opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        // Any change of shader sends the batch first. A material brings its own (and goes back to
        // raylib's when done).
        if (batch is Batch.Shared or Batch.Shapes && next is not (Batch.Shared or Batch.Shapes)) shapes.End();
        if (next == Batch.Opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        if (next is Batch.Shared or Batch.Shapes) shapes.Begin(withRaylib: next == Batch.Shared);
        batch = next;
    }

    void Visit(SceneObject o, Inherited s, Walk walk)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        // The first of each kind, as GetComponent would find them, in one pass.
        CanvasGroup group = null;
        Button button = null;
        Toggle toggle = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g: group ??= g; break;
                case Button b: button ??= b; break;
                case Toggle t: toggle ??= t; break;
            }
        }
        if (group != null) s = s with { Alpha = s.Alpha * Math.Clamp(group.Alpha, 0f, 1f) };
        if (s.Alpha <= 0.002f) return;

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
            if (walk == Walk.Draw) Push(new Vector2(pivot.X, screenHeight - pivot.Y), layout.Rotation, layout.Scale);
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
            if (walk == Walk.Draw) Push(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), 0f, new Vector2(PressedScale));
            pushes++;
            s = s with { Scale = s.Scale * PressedScale, Shade = s.Shade * PressedShade, Transformed = true, Depth = s.Depth + 1 };
        }

        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (comp is not (Image or Text or Dots)) continue;
            int n = drawable++;
            if (walk == Walk.Prepare)
            {
                switch (comp)
                {
                    case Image img:
                        // A canvas off whole pixels lets what is under its edge show through there:
                        // only the very first thing drawn may cover it.
                        if ((canvasOnPixels || n == 0) && Covers(img, rect, s))
                        {
                            cover = n;
                            coverColour = Tint(img.Colour, s);
                            coverRect = rect;
                        }
                        if (!string.IsNullOrEmpty(img.Source) && img.Material == null && textures.IsPending(img.Source)) pending++;
                        break;
                    case Text text:
                        if (ReadyText(text, rect, s, out _) == null && waiting) pending++;
                        break;
                }
                continue;
            }
            if (n <= cover) continue;
            switch (comp)
            {
                case Image img: DrawImage(o, img, rect, s); break;
                case Text text: DrawText(text, rect, s); break;
                case Dots d:
                    Use(ForRaylib(0));
                    dots.Draw(d, o, engine.Canvas, screenHeight, Premultiplied(Tint(d.Colour, s)));
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], s, walk);

        // rlgl turns vertices as they are given, so what was drawn keeps its turn after the pop.
        if (walk == Walk.Draw)
            for (int i = 0; i < pushes; i++) Rlgl.PopMatrix();
    }

    /// <summary>An opaque plain rectangle, as it is drawn, covering the whole canvas.</summary>
    bool Covers(Image img, Rectangle rect, Inherited s)
    {
        if (s.Transformed || !string.IsNullOrEmpty(img.Source) || img.Material != null) return false;
        if (!Plain(img.Shape, img.Radius * engine.Canvas.ScaleFactor) || HasOutline(img)) return false;
        if (Tint(img.Colour, s).a < 1f) return false;
        var c = canvasRect;
        return rect.X <= c.X + PixelSlack && rect.Y <= c.Y + PixelSlack
            && rect.X + rect.Width >= c.X + c.Width - PixelSlack && rect.Y + rect.Height >= c.Y + c.Height - PixelSlack;
    }

    static bool Plain(ShapeKind kind, float radius) => kind == ShapeKind.Rect || (kind == ShapeKind.Rounded && radius <= 0);

    static bool HasOutline(Image img) => img.Outline.a > 0 && img.OutlineWidth > 0;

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
        if (img.Material != null)
        {
            Use(Batch.Material);
            if (materials.Draw(img.Material, rect, Straight(colour))) return;
        }
        float scale = engine.Canvas.ScaleFactor;
        if (!string.IsNullOrEmpty(img.Source))
        {
            var tex = textures.Get(img.Source);
            if (tex is not { } t)
            {
                if (textures.IsPending(img.Source)) Missing++;
                return;
            }
            var dest = img.PreserveAspect ? Fit(rect, t.Width, t.Height, o.Layout.Pivot) : rect;
            if (colour.a > 0)
            {
                Use(ForRaylib(dest.Width * dest.Height * s.Scale * s.Scale));
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, Premultiplied(colour));
            }
            if (HasOutline(img))
                DrawShape(dest, img.Shape, img.Radius * scale, Colour.Clear, img.OutlineWidth * scale, Tint(img.Outline, s), s.Transformed);
            return;
        }
        var outline = HasOutline(img) ? Tint(img.Outline, s) : Colour.Clear;
        if (colour.a <= 0 && outline.a <= 0) return;
        DrawShape(rect, img.Shape, img.Radius * scale, colour, outline.a > 0 ? img.OutlineWidth * scale : 0, outline, s.Transformed);
    }

    void DrawShape(Rectangle rect, ShapeKind kind, float radius, Colour fill, float border, Colour borderColour, bool transformed)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float r = kind == ShapeKind.Rounded ? radius : 0f;
        if (Plain(kind, r) && border <= 0 && fill.a >= 1f && !transformed && OnPixels(rect))
        {
            Opaque(rect, Straight(fill));
            return;
        }
        Smooth(rect, r, kind == ShapeKind.Circle, fill, border, borderColour);
    }

    /// <summary>A shape through the smooth-edge shader (or raylib's plain one, should the shader not compile).</summary>
    void Smooth(Rectangle rect, float radius, bool ellipse, Colour fill, float border, Colour borderColour)
    {
        Use(ForShape(rect.Width * rect.Height));
        var b = new Vector4(borderColour.r * borderColour.a, borderColour.g * borderColour.a, borderColour.b * borderColour.a, borderColour.a);
        shapes.Draw(rect, radius, ellipse, Straight(fill), border, b);
    }

    /// <summary>An opaque rectangle on whole pixels, written over what is there.</summary>
    void Opaque(Rectangle rect, RlColor colour)
    {
        var x = MathF.Round(rect.X);
        var y = MathF.Round(rect.Y);
        var r = new Rectangle(x, y, MathF.Round(rect.X + rect.Width) - x, MathF.Round(rect.Y + rect.Height) - y);
        float area = r.Width * r.Height;
        Use(area >= LargeArea ? Batch.Opaque : ForRaylib(area));
        Raylib.DrawRectangleRec(r, colour);
    }

    static bool OnPixels(Rectangle r) =>
        Whole(r.X) && Whole(r.Y) && Whole(r.X + r.Width) && Whole(r.Y + r.Height);

    static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) <= PixelSlack;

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

    /// <summary>A label's lines as laid out for the text, size, box and scale it was last drawn with.</summary>
    sealed class Label
    {
        public string Text;
        public float Width, Height, Em, Scale;
        public bool Wrap, Bold;
        /// <summary>The scale the text was shrunk to, to fit its box.</summary>
        public float Fit;
        public string[] Lines;
        /// <summary>The lines as raylib takes them; and their widths in the face they are drawn with, once it holds them.</summary>
        public byte[][] Utf8;
        public float[] Widths;
        /// <summary>The face these lines were last found ready in, and its atlas then.</summary>
        public FontCache.Face Face;
        public int FaceAtlas;

        public bool Holds(string text, float width, float height, float em, float scale, bool wrap, bool bold) =>
            (ReferenceEquals(text, Text) || text == Text) && width == Width && height == Height && em == Em && scale == Scale
            && wrap == Wrap && bold == Bold;
    }

    /// <summary>Set by <see cref="ReadyText"/> when what it lacks is on its way (rather than unusable).</summary>
    bool waiting;

    /// <summary>
    /// The label laid out for its box and the face it is drawn with, both ready; null when the text
    /// is not drawn, or its letters are on their way (<see cref="waiting"/>).
    /// </summary>
    Label ReadyText(Text text, Rectangle rect, Inherited s, out FontCache.Face face)
    {
        face = null;
        waiting = false;
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || text.FontSize <= 0 || Tint(text.Colour, s).a <= 0) return null;
        float em = text.FontSize * engine.Canvas.ScaleFactor;
        var label = Layout(text, value, rect, em, s.Scale);
        if (label == null) return null;
        // Drawn with the face for the fitted size, so that the glyphs land on screen at exactly
        // the size they were rasterised at. The same lines in the face they were ready in, whose
        // atlas has not changed since, are ready still.
        if (label.Face != null && fonts.StillReady(label.Face, label.FaceAtlas))
        {
            face = label.Face;
            return label;
        }
        face = fonts.Get(text.Bold, em * label.Fit * s.Scale, value, out waiting);
        if (face == null) return null;
        (label.Face, label.FaceAtlas) = (face, face.Atlas);
        if (label.Widths == null)
        {
            float unit = 1f / s.Scale;
            label.Widths = new float[label.Lines.Length];
            for (int i = 0; i < label.Lines.Length; i++) label.Widths[i] = face.Measure(label.Lines[i]) * unit;
        }
        return label;
    }

    void DrawText(Text text, Rectangle rect, Inherited s)
    {
        var label = ReadyText(text, rect, s, out var face);
        if (label == null)
        {
            if (waiting) Missing++;
            return;
        }
        var colour = Tint(text.Colour, s);
        float unit = 1f / s.Scale;
        float drawSize = face.Size * unit;
        float emLocal = face.Em * unit;
        float lineHeight = emLocal * LineSpacing;
        float cap = face.Type.CapHeight * emLocal, ascent = face.Type.Ascent * emLocal;
        float block = label.Lines.Length * lineHeight;
        float top = text.VAlign switch
        {
            TextVAlign.Top => rect.Y,
            TextVAlign.Bottom => rect.Y + rect.Height - block,
            _ => rect.Y + (rect.Height - block) / 2,
        };

        // Glyphs are small, whatever the text's size.
        Use(ForRaylib(0));
        var tint = Premultiplied(colour);
        for (int i = 0; i < label.Lines.Length; i++)
        {
            if (label.Lines[i].Length == 0) continue;
            float width = label.Widths[i];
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
            unsafe
            {
                fixed (byte* utf8 = label.Utf8[i]) Raylib.DrawTextEx(face.Font, (sbyte*)utf8, new Vector2(x, y), drawSize, 0, tint);
            }
        }
    }

    /// <summary>
    /// The label's lines for this box and size: as kept, or laid out afresh (fitted at the asked
    /// size); null while the face to lay it out in is not there (<see cref="waiting"/> when it is on its way).
    /// </summary>
    Label Layout(Text text, string value, Rectangle rect, float em, float scale)
    {
        if (labels.TryGetValue(text, out var kept) && kept.Holds(value, rect.Width, rect.Height, em, scale, text.Wrap, text.Bold)) return kept;
        var face = fonts.Get(text.Bold, em * scale, value, out waiting);
        if (face == null) return null;
        float unit = 1f / scale;
        var (fit, lines) = TextLayout.Fit(value, rect.Width, rect.Height, text.Wrap,
            face.Em * unit * LineSpacing, line => face.Measure(line) * unit);
        var label = kept ?? new Label();
        (label.Text, label.Width, label.Height, label.Em, label.Scale, label.Wrap, label.Bold, label.Fit) =
            (value, rect.Width, rect.Height, em, scale, text.Wrap, text.Bold, fit);
        label.Lines = lines.ToArray();
        label.Utf8 = new byte[lines.Count][];
        for (int i = 0; i < lines.Count; i++)
            label.Utf8[i] = lines[i].Length == 0 ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(lines[i] + "\0");
        label.Widths = null;
        label.Face = null;
        if (kept == null) labels.AddOrUpdate(text, label);
        LabelsLaidOut++;
        return label;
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
