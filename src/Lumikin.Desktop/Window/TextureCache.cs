using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Pictures by content path, loaded when first drawn. Colours are premultiplied by alpha before
/// upload and mipmapped, so a picture drawn small or with a soft edge shows no dark fringe. When
/// many are loaded, pictures not drawn for a while are let go (a long visit passes hundreds).
/// A file's PNG header is read before it is decoded: anything that is not a PNG, or is larger than
/// 4096 x 4096 (a 16384 x 16384 picture takes gigabytes and seconds), is one logged line and is
/// simply not drawn.
/// </summary>
public sealed class TextureCache : IDisposable
{
    const int KeepAtLeast = 96, IdleFrames = 600;

    readonly string contentRoot;
    readonly Action<string> log;
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> lastUsed = new(StringComparer.Ordinal);
    long frame;

    public TextureCache(string contentRoot, Action<string> log)
    {
        this.contentRoot = contentRoot;
        this.log = log;
    }

    /// <summary>The picture at this content path; null (logged once) when it cannot be read.</summary>
    public Texture2D? Get(string relativePath)
    {
        lastUsed[relativePath] = frame;
        if (textures.TryGetValue(relativePath, out var t)) return t;
        t = Load(relativePath);
        textures[relativePath] = t;
        return t;
    }

    /// <summary>Once a frame, before drawing.</summary>
    public void BeginFrame()
    {
        frame++;
        if (textures.Count <= KeepAtLeast) return;
        foreach (var (path, used) in lastUsed.Where(p => frame - p.Value > IdleFrames).ToList())
        {
            if (textures.Remove(path, out var t) && t is { } tex) Raylib.UnloadTexture(tex);
            lastUsed.Remove(path);
        }
    }

    Texture2D? Load(string relativePath)
    {
        var full = Path.Combine(contentRoot, relativePath);
        if (!File.Exists(full))
        {
            log($"picture missing: {relativePath}");
            return null;
        }
        if (AssetProbe.PictureHeader(full, out _, out _) is { } problem)
        {
            log($"picture cannot be used: {relativePath}: {problem}");
            return null;
        }
        var image = Raylib.LoadImage(full);
        if (!Raylib.IsImageValid(image))
        {
            log($"picture cannot be read: {relativePath}");
            return null;
        }
        Raylib.ImageAlphaPremultiply(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex))
        {
            log($"picture cannot be uploaded: {relativePath}");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
