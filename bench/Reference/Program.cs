using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lumikin.Desktop.Window;
using Raylib_cs;

// The bare window: what any program of this kind pays before it does anything of its own. It opens
// a 1280 x 720 window with the app's window flags and the sound device, then clears the screen
// at 60 frames a second. On standard output it says, one line each, the GL renderer and when its
// first frame was on screen (seconds of the monotonic clock, as in the frame log).
//
//   BareWindow [--frames N] [--bench-log FILE]
int? frames = null;
string logPath = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            frames = n; i++; break;
        case "--bench-log" when i + 1 < args.Length && args[i + 1].Length > 0:
            logPath = args[++i]; break;
        default:
            Console.Error.WriteLine($"bare window: unknown or incomplete option '{args[i]}'; usage: BareWindow [--frames N] [--bench-log FILE]");
            return 2;
    }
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
long frame = 0;
while (!Raylib.WindowShouldClose() && (frames == null || frame < frames))
{
    frame++;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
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
