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
