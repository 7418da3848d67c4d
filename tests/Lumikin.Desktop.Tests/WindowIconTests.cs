using System.Diagnostics;
using System.Text.RegularExpressions;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>What the desktop shows of the window beside its picture: its title, its icon and the class a menu entry is matched by.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowIconTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    [WindowFact]
    public void The_window_carries_the_application_icon_its_title_and_the_class_the_desktop_entry_names()
    {
        var shot = dir.File("live.png");
        using var app = AppRun.Start(new[] { "--data-dir", dir.File("data"), "--frames", "36000", "--screenshot", shot, "--screenshot-every", "6" });
        // A first picture means the window is set up, icon and all.
        Pixels.WaitFor(shot, _ => true, TimeSpan.FromSeconds(60), app, "the first frame");
        var window = X11.FindWindow(app.Id, TimeSpan.FromSeconds(30));

        var icon = Png.Load(AppWindow.IconPath);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        var words = Cardinals(Xprop(window, "-len", "1000000", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"));
        Assert.True(words.Length == 2 + 256 * 256, $"_NET_WM_ICON holds {words.Length} numbers, not one 256 x 256 picture");
        Assert.Equal((256UL, 256UL), (words[0], words[1]));
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                var (r, g, b, a) = icon[x, y];
                var argb = (ulong)a << 24 | (ulong)r << 16 | (ulong)g << 8 | b;
                if (words[2 + y * 256 + x] != argb)
                    Assert.Fail($"the window's icon differs from {AppWindow.IconPath} at ({x}, {y}): {words[2 + y * 256 + x]:X8}, not {argb:X8}");
            }

        Assert.Matches("^_NET_WM_NAME = \"Lumikin\"$", Xprop(window, "_NET_WM_NAME").Trim());
        // Docks put the running window under the menu entry whose StartupWMClass is the window's class.
        var wmClass = Regex.Match(Xprop(window, "WM_CLASS"), "^WM_CLASS = \"([^\"]*)\", \"([^\"]*)\"");
        Assert.True(wmClass.Success, Xprop(window, "WM_CLASS"));
        var entry = File.ReadAllLines(Path.Combine(Repo.Root, "packaging", "org.lumikin.Lumikin.desktop"));
        Assert.Contains("StartupWMClass=" + wmClass.Groups[2].Value, entry);
    }

    static string Xprop(string window, params string[] args)
    {
        var psi = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-notype", "-id", window }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"xprop {string.Join(' ', args)} had not ended after 60 s: it hung");
        Assert.True(p.ExitCode == 0, $"xprop {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>The numbers of an xprop line "NAME = 1, 2, 3".</summary>
    static ulong[] Cardinals(string line) =>
        line[(line.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
}
