using System.Numerics;

namespace Lumikin.Platform;

/// <summary>A rectangle in canvas units, origin bottom left, y up.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 Center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public bool Overlaps(RectF o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;
}

/// <summary>
/// The layout rectangle of an object. Its pivot sits at the anchor point of the parent's rectangle
/// plus the anchored position; the size is in canvas units unless it stretches over the parent.
/// </summary>
public sealed class Layout
{
    readonly SceneObject owner;
    internal Layout(SceneObject owner) { this.owner = owner; }

    Vector2 anchor = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, size = new(100, 100), scale = Vector2.One;
    bool stretch;
    float margin, rotation;

    /// <summary>Point of the parent's rectangle the object hangs from, 0..1 on each axis.</summary>
    public Vector2 Anchor { get => anchor; set => SetDrawn(ref anchor, value); }
    /// <summary>Point of the object's own rectangle that is its position, 0..1 on each axis.</summary>
    public Vector2 Pivot { get => pivot; set => SetDrawn(ref pivot, value); }
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => SetDrawn(ref anchoredPosition, value); }
    public Vector2 Size { get => size; set => SetDrawn(ref size, value); }
    /// <summary>Fill the parent's rectangle; the size is then the parent's, less the margin on each side.</summary>
    public bool Stretch { get => stretch; set => SetDrawn(ref stretch, value); }
    public float Margin { get => margin; set => SetDrawn(ref margin, value); }
    /// <summary>Depth; not drawn (the hierarchy orders what is drawn).</summary>
    public float Z { get; set; }
    /// <summary>Drawn scale about the pivot (1 = as laid out).</summary>
    public Vector2 Scale { get => scale; set => SetDrawn(ref scale, value); }
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get => rotation; set => SetDrawn(ref rotation, value); }

    void SetDrawn<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        owner.Engine.Canvas.Visuals.Bump();
    }

    public float Width
    {
        get => CanvasRect.width;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => CanvasRect.height;
        set => Size = new Vector2(Size.X, value);
    }

    RectF ParentRect => owner.Parent?.Layout.CanvasRect ?? owner.Engine.Canvas.Rect;

    Vector2 ParentPivot => owner.Parent?.Layout.CanvasPivot ?? owner.Engine.Canvas.Rect.Center;

    Vector2 AnchorPoint
    {
        get { var p = ParentRect; return new(p.x + Anchor.X * p.width, p.y + Anchor.Y * p.height); }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public RectF CanvasRect
    {
        get
        {
            if (Stretch)
            {
                var p = ParentRect;
                return new RectF(p.x + Margin + AnchoredPosition.X, p.y + Margin + AnchoredPosition.Y,
                    MathF.Max(0, p.width - 2 * Margin), MathF.Max(0, p.height - 2 * Margin));
            }
            var pivot = AnchorPoint + AnchoredPosition;
            return new RectF(pivot.X - Pivot.X * Size.X, pivot.Y - Pivot.Y * Size.Y, Size.X, Size.Y);
        }
    }

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 CanvasPivot
    {
        get { var r = CanvasRect; return new(r.x + Pivot.X * r.width, r.y + Pivot.Y * r.height); }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var c = owner.Engine.Canvas;
            var r = CanvasRect;
            var o = c.ToScreen(new Vector2(r.x, r.y));
            return new RectF(o.X, o.Y, r.width * c.ScaleFactor, r.height * c.ScaleFactor);
        }
    }

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 PivotScreen => owner.Engine.Canvas.ToScreen(CanvasPivot);

    public Vector3 WorldPosition
    {
        get { var p = PivotScreen; return new Vector3(p.X, p.Y, Z); }
        set
        {
            var canvas = owner.Engine.Canvas.ToCanvas(new Vector2(value.X, value.Y));
            AnchoredPosition += canvas - CanvasPivot;
            Z = value.Z;
        }
    }

    public Vector3 LocalPosition
    {
        get { var d = CanvasPivot - ParentPivot; return new Vector3(d.X, d.Y, Z); }
        set
        {
            var target = ParentPivot + new Vector2(value.X, value.Y);
            AnchoredPosition += target - CanvasPivot;
            Z = value.Z;
        }
    }
}

/// <summary>The reference canvas, scaled uniformly into the window and letterboxed.</summary>
public sealed class Canvas
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    public RectF Rect { get; } = new(0, 0, ReferenceWidth, ReferenceHeight);
    public int ScreenWidth { get; private set; } = (int)ReferenceWidth;
    public int ScreenHeight { get; private set; } = (int)ReferenceHeight;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>Screen position of the canvas's bottom left corner.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>Changes to what the canvas shows, for a host that draws only when something changed.</summary>
    public VisualChanges Visuals { get; } = new();

    public void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == ScreenWidth && height == ScreenHeight) return;
        Visuals.Bump();
        ScreenWidth = width;
        ScreenHeight = height;
        ScaleFactor = MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight);
        Origin = new Vector2((ScreenWidth - ReferenceWidth * ScaleFactor) / 2f, (ScreenHeight - ReferenceHeight * ScaleFactor) / 2f);
    }

    public Vector2 ToScreen(Vector2 canvas) => Origin + canvas * ScaleFactor;
    public Vector2 ToCanvas(Vector2 screen) => (screen - Origin) / ScaleFactor;
}
