using System.Diagnostics;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>A virtual X display of one test's own, which the test may take away under a running program.</summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process server;

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, such as ":5".</summary>
    public string Name { get; }

    /// <summary>For the program: this display, and no other.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Name, ["WAYLAND_DISPLAY"] = null };

    public static bool CanStart => Which("Xvfb") != null;

    /// <summary>Starts Xvfb on a free display number and returns once it takes connections.</summary>
    public static PrivateDisplay Start(TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Which("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Xvfb picks the number itself and writes it on standard output when it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", "1280x720x24" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(timeout) || !int.TryParse(number.Result, out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            throw new TimeoutException($"Xvfb gave no display number within {timeout.TotalSeconds} s");
        }
        return new PrivateDisplay(p, ":" + n);
    }

    /// <summary>Takes the display away at once, as a server that crashes or is stopped.</summary>
    public void Kill()
    {
        server.Kill();
        server.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!server.HasExited) Kill(); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    static string Which(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

/// <summary>A window test on a display of its own; skipped, saying why, without a display or without Xvfb.</summary>
public sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
        else if (!PrivateDisplay.CanStart) Skip = "Xvfb is not installed: this test takes a display of its own away (tools/setup-system.sh installs it)";
    }
}
