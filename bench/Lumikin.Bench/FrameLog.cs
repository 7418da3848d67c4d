using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Lumikin.Desktop.Window;

namespace Lumikin.Bench;

/// <summary>One line of a frame log (see <see cref="BenchLog"/>).</summary>
public readonly record struct Frame(long Number, string Scene, double WorkMs, double CpuMs, long Alloc, long AllocMain, double ShownS, bool Drawn);

/// <summary>Follows a frame log while its program writes it: each call reads the lines finished since the last.</summary>
public sealed class FrameLogReader
{
    readonly string path;
    readonly List<byte> partial = new();
    long offset;
    int[] columns;
    int drawnColumn = -1;

    public FrameLogReader(string path) { this.path = path; }

    public List<Frame> Frames { get; } = new();

    /// <summary>The last frame read, or 0.</summary>
    public long LastFrame => Frames.Count == 0 ? 0 : Frames[^1].Number;

    /// <summary>Reads what has been added; a line still being written waits for the next call.</summary>
    public void Poll()
    {
        if (!File.Exists(path)) return;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length <= offset) return;
        fs.Seek(offset, SeekOrigin.Begin);
        var bytes = new byte[fs.Length - offset];
        int read = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        offset += read;
        partial.AddRange(bytes.AsSpan(0, read));
        // Whole lines only, cut at a line break so that no character is cut in two.
        int end = partial.LastIndexOf((byte)'\n');
        if (end < 0) return;
        var text = Encoding.UTF8.GetString(CollectionsMarshal.AsSpan(partial)[..end]);
        partial.RemoveRange(0, end + 1);
        foreach (var line in text.Split('\n')) Take(line);
    }

    void Take(string line)
    {
        if (line.Length == 0 || line.StartsWith('#')) return;
        var f = line.Split('\t');
        if (columns == null)
        {
            // The header names the columns; find ours by name.
            string[] wanted = { "frame", "scene", "work_ms", "cpu_ms", "alloc_bytes", "alloc_main_bytes", "shown_s" };
            columns = wanted.Select(w => Array.IndexOf(f, w)).ToArray();
            if (columns.Any(c => c < 0))
                throw new InvalidDataException($"{path}: the header '{line}' lacks one of {string.Join(", ", wanted)}");
            // Whether each frame drew; a log without the column counts every frame as drawn.
            drawnColumn = Array.IndexOf(f, "drawn");
            return;
        }
        if (f.Length <= Math.Max(columns.Max(), drawnColumn)) throw new InvalidDataException($"{path}: a short line '{line}'");
        var ci = CultureInfo.InvariantCulture;
        Frames.Add(new Frame(long.Parse(f[columns[0]], ci), f[columns[1]], double.Parse(f[columns[2]], ci), double.Parse(f[columns[3]], ci),
            long.Parse(f[columns[4]], ci), long.Parse(f[columns[5]], ci), double.Parse(f[columns[6]], ci), drawnColumn < 0 || f[drawnColumn] != "0"));
    }
}
