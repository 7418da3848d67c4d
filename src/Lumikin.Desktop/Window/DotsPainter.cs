using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Draws <see cref="Dots"/>: every dot is one soft-edged disc picture stretched to its size and
/// tinted, so a trace of hundreds of dots goes to the screen in one batch with smooth edges at any
/// scale. The disc is white and premultiplied, like everything the renderer draws.
/// </summary>
public sealed class DotsPainter : IDisposable
{
    const int DiscSize = 64;
    Texture2D disc;
    bool made;

    /// <summary>
    /// The dots of one object. <paramref name="screenHeight"/> turns the engine's y-up pixels into
    /// raylib's y-down; <paramref name="tint"/> is the colour after the object's opacity and shading, premultiplied.
    /// </summary>
    public void Draw(Dots dots, SceneObject owner, Canvas canvas, float screenHeight, RlColor tint)
    {
        if (dots.Points.Count == 0 || dots.Radius <= 0 || tint.A == 0) return;
        var texture = Disc();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var pivot = owner.Layout.CanvasPivot;
        float size = 2 * dots.Radius * canvas.ScaleFactor;
        var points = dots.Points;
        for (int i = 0; i < points.Count; i++)
        {
            var at = canvas.ToScreen(pivot + points[i]);
            var dest = new Rectangle(at.X - size / 2, screenHeight - at.Y - size / 2, size, size);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>A white disc with an edge one texel soft, made once.</summary>
    Texture2D Disc()
    {
        if (made) return disc;
        var image = Raylib.GenImageColor(DiscSize, DiscSize, new RlColor(0, 0, 0, 0));
        float r = DiscSize / 2f - 1f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DiscSize / 2f));
                byte a = (byte)MathF.Round(255 * Math.Clamp(r - d + 0.5f, 0f, 1f));
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor(a, a, a, a));
            }
        Mipmaps.Build(ref image);
        disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
        made = true;
        return disc;
    }

    public void Dispose()
    {
        if (made) Raylib.UnloadTexture(disc);
        made = false;
    }
}
