using System.Diagnostics;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>The X display the window tests run on (test.sh gives one through xvfb-run).</summary>
public static class Display
{
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public const string Missing = "no DISPLAY: window tests need an X display (./test.sh runs them under xvfb-run)";
}

/// <summary>A test that opens the real window; skipped, saying why, only when there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!Display.Available) Skip = Display.Missing; }
}

/// <summary>A table of window tests; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!Display.Available) Skip = Display.Missing; }
}

/// <summary>The window tests share one display and the pointer, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "real window";
}

/// <summary>Real input through the X server, as a person would give it.</summary>
public static class X11
{
    /// <summary>
    /// Clicks a button as a finger does: pressed at its centre, held until a screenshot shows its
    /// face (a point on its own colour, still on it when pressed smaller) pressed, released.
    /// </summary>
    public static void ClickHeld(string window, string shot, AppRun app, SceneLayout layout, string button, TimeSpan wait,
        float faceX = 0.08f, float faceY = 0.5f)
    {
        var face = layout.PointIn(button, faceX, faceY);
        Xunit.Assert.Equal(button, layout.TopDrawnAt(face));
        var colour = layout.ImageColour(button);
        var at = layout.Centre(button);
        Click(window, at.x, at.y, () =>
            Pixels.WaitFor(shot, png => Pixels.PressedLook(png[face.x, face.y], colour), wait, app, $"the pressed look of {button}"));
    }

    /// <summary>The shown top-level window titled "Lumikin" of that process.</summary>
    public static string FindWindow(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var (code, output) = Xdotool("search", "--all", "--onlyvisible", "--pid", pid.ToString(), "--name", "^Lumikin$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id != null) return id;
            if (DateTime.UtcNow > until) throw new TimeoutException($"no window titled Lumikin for process {pid} after {timeout.TotalSeconds} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Moves the pointer to (x, y) in the window (top left origin), once the X server has it there.
    /// A synced move to where the pointer already is would wait for a motion that never comes, so
    /// that case is skipped.
    /// </summary>
    public static void MoveTo(string window, int x, int y)
    {
        if (PointerAt(window) == (x, y)) return;
        Run("mousemove", "--window", window, "--sync", x.ToString(), y.ToString());
    }

    /// <summary>Where the pointer is now, in the window's own coordinates.</summary>
    static (int x, int y) PointerAt(string window)
    {
        static int Value(string shell, string name) =>
            int.Parse(shell.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(name + "=")).Substring(name.Length + 1));
        var (code, mouse) = Xdotool("getmouselocation", "--shell");
        var (code2, geometry) = Xdotool("getwindowgeometry", "--shell", window);
        if (code != 0 || code2 != 0) return (int.MinValue, int.MinValue);
        return (Value(mouse, "X") - Value(geometry, "X"), Value(mouse, "Y") - Value(geometry, "Y"));
    }

    /// <summary>
    /// Clicks at (x, y) as a finger would: presses, waits until <paramref name="pressedSeen"/> has
    /// seen the press on the screen, then releases. The release follows even when the wait fails.
    /// </summary>
    public static void Click(string window, int x, int y, Action pressedSeen)
    {
        Press(window, x, y);
        try { pressedSeen(); }
        finally { Release(); }
    }

    /// <summary>A click with no time at all between press and release, where the pointer is.</summary>
    public static void QuickClick() => Run("click", "1");

    /// <summary>Moves the pointer to (x, y) in the window and presses the button, leaving it held.</summary>
    public static void Press(string window, int x, int y)
    {
        MoveTo(window, x, y);
        Run("mousedown", "1");
    }

    public static void Release() => Run("mouseup", "1");

    /// <summary>Gives the window the keyboard and holds a key down until <see cref="KeyUp"/>.</summary>
    public static void KeyDown(string window, string key)
    {
        Run("windowfocus", "--sync", window);
        Run("keydown", key);
    }

    public static void KeyUp(string key) => Run("keyup", key);

    /// <summary>Gives the window the keyboard and presses a key once.</summary>
    public static void Key(string window, string key)
    {
        Run("windowfocus", "--sync", window);
        Run("key", key);
    }

    static void Run(params string[] args)
    {
        var (code, output) = Xdotool(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    static (int code, string output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} had not ended after 60 s: it hung"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
