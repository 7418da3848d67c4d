using System.Reflection;

namespace Lumikin.Platform;

/// <summary>Everything an engine needs from the host that runs it.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder: scenes/, templates/ and the assets they name.</summary>
    public string ContentRoot { get; set; }
    /// <summary>Where the preference file lives; null keeps preferences in memory.</summary>
    public string DataDirectory { get; set; }
    /// <summary>A folder whose preferences are read when <see cref="DataDirectory"/> has none; never written.</summary>
    public string EarlierDataDirectory { get; set; }
    /// <summary>Assemblies whose controller classes scenes may name.</summary>
    public List<Assembly> ControllerAssemblies { get; set; } = new();
    public IOperatingSystem Os { get; set; }
    public IAdvertising Ads { get; set; }
    public IJavaBridge Java { get; set; }
    public Dictionary<string, string> Settings { get; set; } = new();
    public int RandomSeed { get; set; } = Environment.TickCount;
    public Action<string> LogSink { get; set; }
}
