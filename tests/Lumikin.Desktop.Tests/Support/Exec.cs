using System.Diagnostics;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>A program run to its end: its exit code and what it printed.</summary>
public sealed record Finished(string Command, int ExitCode, string Stdout, string Stderr)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Everything about the run, for failure messages.</summary>
    public string Output => $"{Command}\nexit code {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>Runs any program (a script, the published program, a system tool) and waits for it to end.</summary>
public static class Exec
{
    /// <summary>
    /// Runs <paramref name="file"/> with the test's environment changed by <paramref name="env"/>
    /// (a null value removes the variable). Fails the test if it has not ended by <paramref name="timeout"/>.
    /// </summary>
    public static Finished Run(string file, IEnumerable<string> args, IDictionary<string, string> env = null,
        string workingDir = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDir ?? Path.GetTempPath(),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var command = string.Join(' ', new[] { file }.Concat(psi.ArgumentList));
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (!p.WaitForExit(limit))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            Assert.Fail($"{command} did not end within {limit.TotalSeconds} s\nstdout:\n{stdout.Result}\nstderr:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Finished(command, p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A program left running while the test looks at it; killed when the test is done with it.</summary>
public sealed class Running : IDisposable
{
    readonly Process process;
    readonly System.Text.StringBuilder stdout = new(), stderr = new();

    Running(Process process) { this.process = process; }

    public static Running Start(string file, IEnumerable<string> args, IDictionary<string, string> env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var run = new Running(new Process { StartInfo = psi });
        run.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.stdout) run.stdout.AppendLine(e.Data); };
        run.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.stderr) run.stderr.AppendLine(e.Data); };
        run.process.Start();
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public string Output { get { lock (stdout) lock (stderr) return $"stdout:\n{stdout}\nstderr:\n{stderr}"; } }

    /// <summary>Waits until the screenshot the program keeps rewriting shows what <paramref name="shows"/> asks; fails if the program ends first or it never does.</summary>
    public Png WaitForPicture(string path, Func<Png, bool> shows, TimeSpan timeout, string what)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            // The program replaces the file in one step: what is there is always a whole picture.
            if (File.Exists(path) && Png.Load(path) is var png && shows(png)) return png;
            Thread.Sleep(100);
        }
        Assert.Fail($"{what} was not seen within {timeout.TotalSeconds} s{(process.HasExited ? $" (the program ended with {process.ExitCode})" : "")}\n{Output}");
        return null;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit();
        process.Dispose();
    }
}
