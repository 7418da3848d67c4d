using System.Diagnostics;

namespace Lumikin.Desktop.Services;

/// <summary>
/// The desktop clipboard through the system's own tool (wl-copy, xclip, xsel or pbcopy), started
/// with an argument list, never through a shell, with the text on its input. Without a tool it
/// logs one line and does nothing.
/// </summary>
public sealed class CommandClipboard : IClipboard
{
    readonly Action<string> log;

    public CommandClipboard(Action<string> log = null) { this.log = log; }

    /// <summary>Starts the program; replaced in tests.</summary>
    public Func<ProcessStartInfo, string, bool> Run { get; set; } = RunWithInput;

    public void SetText(string text)
    {
        var tool = FindTool();
        if (tool == null)
        {
            log?.Invoke("no clipboard tool found (wl-copy, xclip, xsel or pbcopy); the link was not copied");
            return;
        }
        var psi = new ProcessStartInfo(tool.Value.path) { UseShellExecute = false, RedirectStandardInput = true, CreateNoWindow = true };
        foreach (var a in tool.Value.args) psi.ArgumentList.Add(a);
        var run = Run;
        Task.Run(() =>
        {
            try
            {
                if (!run(psi, text ?? "")) log?.Invoke($"{psi.FileName} did not finish copying");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log?.Invoke($"could not copy with {psi.FileName}: {e.Message}");
            }
        });
    }

    static (string path, string[] args)? FindTool()
    {
        var candidates = new List<(string, string[])>();
        if (OperatingSystem.IsMacOS()) candidates.Add(("pbcopy", Array.Empty<string>()));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) candidates.Add(("wl-copy", Array.Empty<string>()));
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            candidates.Add(("xclip", new[] { "-selection", "clipboard" }));
            candidates.Add(("xsel", new[] { "--clipboard", "--input" }));
        }
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var (name, args) in candidates)
            foreach (var dir in dirs)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return (path, args);
            }
        return null;
    }

    static bool RunWithInput(ProcessStartInfo psi, string text)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.StandardInput.Write(text);
        p.StandardInput.Close();
        // The tools hand the text to a background copy of themselves that serves the clipboard.
        return p.WaitForExit(5000);
    }
}
