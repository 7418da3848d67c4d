using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>The native window and the sound device, opened and closed through raylib.</summary>
public static class AppWindow
{
    /// <summary>Why no window can be opened here, or null. Checked before raylib tries, as a failed try may end the process.</summary>
    public static string DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        return null;
    }

    public static bool Open(string title, int width, int height, bool fullscreen)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape is the phone's back key here, not a way out of the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(60);
        if (fullscreen) ToggleFullscreen();
        return true;
    }

    /// <summary>Full screen at the desktop's own resolution, or back to the window.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Opens the sound device; false (with one line on the error stream) when there is none.</summary>
    public static bool OpenAudio()
    {
        using (new QuietStderr()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        Console.Error.WriteLine("lumikin: no sound device could be opened; running silent");
        return false;
    }

    public static void Close(bool audio)
    {
        if (audio) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
