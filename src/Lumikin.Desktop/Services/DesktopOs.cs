using System.Diagnostics;
using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>
/// The operating system as the app sees it on the desktop: an emulated Android device by default,
/// links that leave the app behind a grown-up check, and quitting at the end of the frame.
/// </summary>
public sealed class DesktopOs : IOperatingSystem, IEngineService
{
    Engine engine;

    /// <param name="gate">The run's grown-up check, shared with whatever else leaves the app; a check of its own when none is given.</param>
    public DesktopOs(bool isAndroid, GrownUpGate gate = null)
    {
        IsAndroid = isAndroid;
        Gate = gate ?? new GrownUpGate();
    }

    public bool IsAndroid { get; }

    /// <summary>The grown-up check every link passes before it opens.</summary>
    public GrownUpGate Gate { get; }

    /// <summary>The app asked to end; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts the program that opens a link. Replaced in tests.</summary>
    public Action<ProcessStartInfo> Launch { get; set; } = StartDetached;

    /// <summary>Every link handed to the opener, in order.</summary>
    public List<string> Opened { get; } = new();

    public void Attach(Engine engine)
    {
        this.engine = engine;
        Gate.Attach(engine);
    }

    public void OpenUrl(string url)
    {
        var target = DesktopLinks.Resolve(url, engine.Setting(SettingKeys.StoreHost, DesktopLinks.DefaultStoreHost), out var refusal);
        if (target == null)
        {
            engine.Log.Info($"link not opened ({refusal}): {Printable(url)}");
            return;
        }
        Gate.Ask(() => Open(target));
    }

    public void Quit() => QuitRequested = true;

    void Open(string target)
    {
        var psi = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        psi.ArgumentList.Add(target);
        try
        {
            Launch(psi);
            Opened.Add(target);
            engine.Log.Info($"opened {target}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            engine.Log.Info($"could not open {target} with {psi.FileName}: {e.Message}");
        }
    }

    static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer" :
        OperatingSystem.IsMacOS() ? "open" :
        "xdg-open";

    static void StartDetached(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }

    static string Printable(string s)
    {
        if (s == null) return "(none)";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
