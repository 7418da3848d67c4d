namespace Lumikin.Platform;

/// <summary>The engine's log: plain lines for the developer, never shown to the child.</summary>
public sealed class EngineLog
{
    readonly List<string> lines = new();
    readonly List<string> faults = new();
    public Action<string> Sink { get; set; }

    public IReadOnlyList<string> Lines => lines;
    /// <summary>Content faults: handlers stopped by missing scene content.</summary>
    public IReadOnlyList<string> Faults => faults;

    public void Info(string line)
    {
        lines.Add(line);
        Trim();
        Sink?.Invoke(line);
    }

    public void Fault(string line)
    {
        faults.Add(line);
        if (faults.Count > 2000) faults.RemoveRange(0, 1000);
        Info("content fault: " + line);
    }

    void Trim() { if (lines.Count > 5000) lines.RemoveRange(0, 2500); }
}
