namespace Lumikin.Platform;

/// <summary>
/// The app's preference store: persistent integers and texts under text keys, in
/// <see cref="FileName"/> of the data folder, with every guarantee of <see cref="KeyValueStore"/>:
/// each write on disk at once and in one step, a damaged file never stopping the app nor costing
/// what can be read of it, nothing but a regular file ever read.
/// </summary>
public sealed class Preferences : KeyValueStore
{
    public const string FileName = "preferences.txt";

    /// <summary>
    /// The real file is a few hundred bytes. A file larger than this is not read whole (it would be
    /// rewritten and synced on every tap): it is kept aside and only its first lines are kept.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Longest key and longest text the store takes; longer ones are refused, never stored.</summary>
    public const int MaxKeyLength = 128, MaxTextLength = 4096;

    public static readonly Format Layout = new(FileName, "lumikin-preferences 1", "preferences", MaxFileBytes, MaxKeyLength, MaxTextLength);

    /// <summary>Keeps values in memory only.</summary>
    public Preferences() : base(Layout) { }

    /// <inheritdoc cref="KeyValueStore(Format, string, Action{string}, string, IDiskFaults)"/>
    public Preferences(string directory, Action<string> log = null, string earlierDirectory = null, IDiskFaults faults = null)
        : base(Layout, directory, log, earlierDirectory, faults) { }
}
