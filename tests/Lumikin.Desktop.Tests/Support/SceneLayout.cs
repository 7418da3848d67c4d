using System.Numerics;
using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>
/// Where the scenes put things and in which colour, read from the same content the program runs,
/// through the headless engine at the window's size (by default the 1280 x 720 reference size, where
/// one canvas unit is one pixel).
/// Points come out in window pixels: origin top left, y down.
/// </summary>
public sealed class SceneLayout : IDisposable
{
    public const int Width = 1280, Height = 720;
    readonly TempDir data = new();

    public SceneLayout(string scene = "Home", int screenWidth = Width, int screenHeight = Height)
    {
        Host = new HeadlessHost(AppRun.ContentRoot, new[] { LumikinApp.Assembly, typeof(DesktopApp).Assembly }, data.Path);
        Host.Engine.Canvas.SetScreenSize(screenWidth, screenHeight);
        ScreenHeight = screenHeight;
        Host.Boot(scene);
    }

    /// <summary>The window's height in pixels, for turning engine positions (y up) into window ones.</summary>
    public int ScreenHeight { get; }

    public HeadlessHost Host { get; }

    /// <summary>A point inside the object's rectangle, by fractions of its width and height from its top left.</summary>
    public (int x, int y) PointIn(string path, float fx, float fy)
    {
        var r = Host.Obj(path).Layout.ScreenRect;
        return ((int)MathF.Round(r.x + fx * r.width), (int)MathF.Round(ScreenHeight - (r.yMax - fy * r.height)));
    }

    public (int x, int y) Centre(string path) => PointIn(path, 0.5f, 0.5f);

    public (byte r, byte g, byte b) ImageColour(string path)
    {
        var c = Host.Obj(path).GetComponent<Image>().Colour.ToBytes();
        return (c.r, c.g, c.b);
    }

    /// <summary>
    /// The last shown object, in drawing order, whose picture, shape or text covers the point: what
    /// should be seen there.
    /// </summary>
    public string TopDrawnAt((int x, int y) p)
    {
        var engine = Host.Engine;
        var screen = new Vector2(p.x + 0.5f, ScreenHeight - p.y - 0.5f);
        string top = null;
        foreach (var o in engine.AllObjectsWithOverlays())
        {
            if (!o.ActiveInHierarchy) continue;
            bool draws = o.GetComponent<Image>() != null || o.GetComponent<Text>() is { Value.Length: > 0 };
            if (draws && o.Layout.ScreenRect.Contains(screen)) top = o.Path;
        }
        return top;
    }

    public void Dispose() => data.Dispose();
}

/// <summary>A throwaway folder, removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumikin-desktop-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>Pixel checks on screenshots.</summary>
public static class Pixels
{
    /// <summary>A button's pressed look: its face darker than its own colour, but not dark.</summary>
    public static bool PressedLook((byte r, byte g, byte b, byte a) seen, (byte r, byte g, byte b) colour) =>
        seen.r < colour.r * 0.95 && seen.g < colour.g * 0.95 && seen.b <= colour.b && seen.r > colour.r * 0.5;

    public static bool Near((byte r, byte g, byte b, byte a) seen, (byte r, byte g, byte b) expected, int tolerance = 3) =>
        Math.Abs(seen.r - expected.r) <= tolerance && Math.Abs(seen.g - expected.g) <= tolerance && Math.Abs(seen.b - expected.b) <= tolerance;

    public static void AssertColour(Png png, (int x, int y) p, (byte r, byte g, byte b) expected, string what)
    {
        var seen = png[p.x, p.y];
        Assert.True(Near(seen, expected), $"{what} at {p}: expected #{expected.r:X2}{expected.g:X2}{expected.b:X2}, saw #{seen.r:X2}{seen.g:X2}{seen.b:X2}");
    }

    /// <summary>Straight-alpha blend of a veil over a colour, as the screen shows it.</summary>
    public static (byte r, byte g, byte b) Over((byte r, byte g, byte b, byte a) top, (byte r, byte g, byte b) under)
    {
        float a = top.a / 255f;
        byte Mix(byte t, byte u) => (byte)Math.Clamp((int)MathF.Round(t * a + u * (1 - a)), 0, 255);
        return (Mix(top.r, under.r), Mix(top.g, under.g), Mix(top.b, under.b));
    }

    /// <summary>
    /// Waits until a screenshot the program keeps rewriting shows what <paramref name="shows"/> asks,
    /// and returns it; fails with the last one seen when it never does.
    /// </summary>
    public static Png WaitFor(string path, Func<Png, bool> shows, TimeSpan timeout, AppRun app, string what)
    {
        var until = DateTime.UtcNow + timeout;
        Png last = null;
        while (DateTime.UtcNow < until)
        {
            if (app.HasExited) break;
            if (File.Exists(path))
            {
                // The program replaces the file in one step: what is there is always a whole picture.
                last = Png.Load(path);
                if (shows(last)) return last;
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"{what} was not seen within {timeout.TotalSeconds} s (screenshot {(last == null ? "never written" : "kept")}).\n{app.Output}");
        return null;
    }

    /// <summary>
    /// Waits for <paramref name="pictures"/> new versions of a screenshot the program keeps
    /// rewriting, and fails on the first one that does not show what <paramref name="shows"/> asks.
    /// </summary>
    public static void EveryFresh(string path, int pictures, Func<Png, bool> shows, TimeSpan timeout, AppRun app, string what)
    {
        var until = DateTime.UtcNow + timeout;
        var version = File.GetLastWriteTimeUtc(path);
        int fresh = 0;
        while (fresh < pictures)
        {
            if (app.HasExited) Assert.Fail($"the program ended while waiting for {what}\n{app.Output}");
            if (DateTime.UtcNow > until) Assert.Fail($"only {fresh} of {pictures} pictures within {timeout.TotalSeconds} s while waiting for {what}\n{app.Output}");
            var now = File.GetLastWriteTimeUtc(path);
            if (now == version) { Thread.Sleep(10); continue; }
            version = now;
            fresh++;
            var png = Png.Load(path);
            if (!shows(png)) Assert.Fail($"{what}: picture {fresh} of {pictures} shows otherwise\n{app.Output}");
        }
    }
}
