using System.Diagnostics;
using System.Numerics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lumikin.Desktop.Window;
using Lumikin.Bench;
using Raylib_cs;

// The bare window: what any program of this kind pays before it does anything of its own. It opens
// a 1280 x 720 window with the app's window flags and the sound device, then clears the screen
// at 60 frames a second. On standard output it says, one line each, the GL renderer and when its
// first frame was on screen (seconds of the monotonic clock, as in the frame log).
// With --objects N it also draws the bench's moving screen of N objects (ObjectGrid) with
// raylib's own calls, each a rounded rectangle with its number in the font FILE: what the same
// picture costs a plain raylib program.
//
//   BareWindow [--frames N] [--bench-log FILE] [--objects N --font FILE]
int? frames = null;
int objects = 0;
string logPath = null, fontPath = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            frames = n; i++; break;
        case "--bench-log" when i + 1 < args.Length && args[i + 1].Length > 0:
            logPath = args[++i]; break;
        case "--objects" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0:
            objects = m; i++; break;
        case "--font" when i + 1 < args.Length && File.Exists(args[i + 1]):
            fontPath = args[++i]; break;
        default:
            Console.Error.WriteLine($"bare window: unknown or incomplete option '{args[i]}'; usage: BareWindow [--frames N] [--bench-log FILE] [--objects N --font FILE]");
            return 2;
    }
}
if (objects > 0 && fontPath == null)
{
    Console.Error.WriteLine("bare window: --objects needs --font FILE");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: the window could not be opened");
    return 4;
}
Raylib.InitAudioDevice();
Console.Out.WriteLine($"audio: {(Raylib.IsAudioDeviceReady() ? "open" : "none")}");
Console.Out.WriteLine($"renderer: {Gl.Renderer()}");

using var log = logPath != null ? new BenchLog(logPath, BenchLog.FinishGl) : null;
var background = new Color(0xFF, 0xF6, 0xE5, 0xFF);
var moving = objects > 0 ? new MovingObjects(objects, fontPath) : null;
long frame = 0;
while (!Raylib.WindowShouldClose() && (frames == null || frame < frames))
{
    frame++;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    moving?.Draw(frame == 1 ? 0 : Raylib.GetFrameTime());
    log?.Drawn(null);
    Raylib.EndDrawing();
    log?.Shown();
    if (frame == 1)
    {
        Console.Out.WriteLine($"first frame shown: {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:F6}");
        // From the second frame on at 60 a second; the first one is not held back to a frame's
        // turn, so that it goes up as early as it can, as the app's first frame does.
        Raylib.SetTargetFPS(60);
    }
}
moving?.Dispose();
if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
Raylib.CloseWindow();
return 0;

static class Gl
{
    const uint GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>The GL renderer and version strings of the window's context, or why there are none.</summary>
    public static string Renderer()
    {
        try
        {
            var renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER));
            var version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION));
            return $"{renderer} (OpenGL {version})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown (no libGL.so.1)";
        }
    }

    [DllImport("libGL.so.1")]
    static extern IntPtr glGetString(uint name);
}

/// <summary>The bench's moving screen drawn with raylib's plain shape and text calls.</summary>
sealed unsafe class MovingObjects : IDisposable
{
    readonly ObjectGrid grid;
    readonly Font font;
    readonly float size;
    readonly byte[][] numbers;
    readonly Vector2[] textOffsets;
    readonly Color[] fills;
    readonly Color ink;
    float risen;

    public MovingObjects(int count, string fontPath)
    {
        grid = new ObjectGrid(count);
        size = grid.TextSize;
        font = Raylib.LoadFontEx(fontPath, Math.Max(8, (int)MathF.Round(size * 1.25f)), null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        numbers = new byte[count][];
        textOffsets = new Vector2[count];
        fills = new Color[count];
        for (int i = 0; i < count; i++)
        {
            var text = ObjectGrid.Number(i);
            numbers[i] = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            var measured = Raylib.MeasureTextEx(font, text, size, 0);
            textOffsets[i] = new Vector2(-measured.X / 2, -measured.Y / 2);
            var (r, g, b) = ObjectGrid.Fill(i);
            fills[i] = new Color(r, g, b, (byte)255);
        }
        ink = new Color(ObjectGrid.Ink.R, ObjectGrid.Ink.G, ObjectGrid.Ink.B, (byte)255);
    }

    /// <summary>Every object, risen by the time since the frame before.</summary>
    public void Draw(float seconds)
    {
        risen += ObjectGrid.RiseSpeed * seconds;
        float w = grid.Width, h = grid.Height;
        float roundness = 2 * grid.Radius / MathF.Min(w, h);
        for (int i = 0; i < grid.Count; i++)
        {
            var (x, y) = grid.Centre(i);
            float top = ObjectGrid.CanvasHeight - (y + risen);
            Raylib.DrawRectangleRounded(new Rectangle(x - w / 2, top - h / 2, w, h), roundness, 0, fills[i]);
            fixed (byte* text = numbers[i])
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, top) + textOffsets[i], size, 0, ink);
        }
    }

    public void Dispose() => Raylib.UnloadFont(font);
}
