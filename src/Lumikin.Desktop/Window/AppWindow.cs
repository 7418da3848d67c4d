using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>The native window and the sound device, opened and closed through raylib.</summary>
public static class AppWindow
{
    /// <summary>
    /// Why no window can be opened here, or null. Checked before raylib tries: its window library
    /// takes the process down when the X display cannot be reached. The connection made to check
    /// stays open until the window exists (see <see cref="Open"/>): a server that resets when its
    /// last client leaves would otherwise be resetting just as the window library connects.
    /// </summary>
    public static string DisplayProblem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no X display to open a window on (DISPLAY is not set; a Wayland desktop provides one through XWayland)";
        return XDisplay.Connect() switch
        {
            null => "the X11 library (libX11.so.6) is not installed",
            false => $"cannot connect to the X display '{display}'",
            true => null,
        };
    }

    /// <summary>
    /// Finds the window library's functions that the pointer and repaint hooks need (reading the
    /// native library's symbol table takes a few milliseconds), so that they are ready by the time
    /// the window is; safe on any thread, and before the window opens.
    /// </summary>
    public static void LookUpHooks() => GlfwFunctions.Find("glfwSetMouseButtonCallback", out _);

    /// <summary>
    /// Opens the window; false when it could not be. From then on, losing the X display ends the
    /// program with <paramref name="displayLostExit"/> and one line saying so.
    /// </summary>
    public static bool Open(string title, int width, int height, bool fullscreen, int displayLostExit)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        XDisplay.CloseProbe();
        if (!Raylib.IsWindowReady()) return false;
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) XDisplay.OnConnectionLost(displayLostExit);
        // Escape is the phone's back key here, not a way out of the app.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        // The frame loop keeps the pace itself (60 frames a second, drawn or not): raylib's own
        // pacing lives in the end of a drawing, which a frame that keeps its last picture leaves out.
        SetIcon();
        MouseButtonHook.Install();
        WindowRefreshHook.Install();
        if (fullscreen) ToggleFullscreen();
        return true;
    }

    /// <summary>The window's icon (the application icon at 256 px), shipped beside the program.</summary>
    public static string IconPath => Path.Combine(AppContext.BaseDirectory, "lumikin.png");

    /// <summary>Gives the window the application icon, which task bars and window switchers show; without the file the window has none.</summary>
    static void SetIcon()
    {
        // A macOS window has no icon of its own (the Dock shows the program's); the window library would only complain.
        if (OperatingSystem.IsMacOS()) return;
        if (!File.Exists(IconPath))
        {
            Console.Error.WriteLine($"lumikin: the window has no icon: {IconPath} is missing");
            return;
        }
        var icon = Raylib.LoadImage(IconPath);
        if (icon.Width == 0) return; // raylib has said why
        // The window library takes 8-bit RGBA pixels only.
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Full screen at the desktop's own resolution, or back to the window.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Opens the sound device; false (with one line on the error stream) when there is none.</summary>
    public static bool OpenAudio()
    {
        // The sound system lists every device it tried and raylib adds its own warning; one line of ours says it all.
        RaylibLog.Hush(() =>
        {
            using (new QuietStderr()) Raylib.InitAudioDevice();
        });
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
