using System.Diagnostics;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>
/// A virtual X display of one test's own, which the test may take away under a running program.
/// However it ends, it leaves nothing behind: no server, and no socket in /tmp/.X11-unix (nor a
/// lock file /tmp/.X&lt;n&gt;-lock, which a server that picks its own number does not make).
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process server;
    readonly int number;

    PrivateDisplay(Process server, int number)
    {
        this.server = server;
        this.number = number;
        Name = ":" + number;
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
        return new PrivateDisplay(p, n);
    }

    /// <summary>
    /// Takes the display away at once, as a server that crashes: killed, it cannot tidy up after
    /// itself, so its socket and lock file are taken away here.
    /// </summary>
    public void Kill()
    {
        server.Kill();
        server.WaitForExit();
        RemoveLeftovers();
    }

    /// <summary>The server is asked to stop, as xvfb-run does, and removes its own socket and lock; killed only if it will not.</summary>
    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                Process.Start("kill", new[] { "-TERM", server.Id.ToString() })?.WaitForExit();
                if (!server.WaitForExit(TimeSpan.FromSeconds(60))) server.Kill();
                server.WaitForExit();
            }
            RemoveLeftovers();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>
    /// The socket of this display (and its lock file, where the server made one), once its server
    /// is gone: only when nothing answers on the socket any more, so that a display another program
    /// has taken since is left alone.
    /// </summary>
    void RemoveLeftovers()
    {
        var socket = $"/tmp/.X11-unix/X{number}";
        var lockFile = $"/tmp/.X{number}-lock";
        try
        {
            if (File.Exists(socket) && !Answers(socket)) File.Delete(socket);
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out var owner) && owner == server.Id) File.Delete(lockFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool Answers(string socket)
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        try
        {
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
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

/// <summary>A table of tests on displays of their own; skipped like <see cref="PrivateDisplayFactAttribute"/>.</summary>
public sealed class PrivateDisplayTheoryAttribute : TheoryAttribute
{
    public PrivateDisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.Missing;
        else if (!PrivateDisplay.CanStart) Skip = "Xvfb is not installed: this test takes a display of its own away (tools/setup-system.sh installs it)";
    }
}
