using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumikin.Platform;

/// <summary>
/// An asset file as a checker reads it: at 64-bit offsets, every read bounded by the file, so that
/// no size a file claims can wrap a sum or reach outside it. It is read from the file itself or
/// from its bytes in memory. A file is opened only when it is a regular file
/// (<see cref="RegularFile"/>) and no larger than the limit of its kind (<see cref="ContentLimits"/>),
/// so that the content check and the app refuse the same files for the same reasons.
/// </summary>
internal sealed class AssetFile
{
    readonly SafeFileHandle handle;
    readonly byte[] bytes;

    AssetFile(SafeFileHandle handle) { this.handle = handle; Length = RandomAccess.GetLength(handle); }
    AssetFile(byte[] bytes) { this.bytes = bytes; Length = bytes.Length; }

    public long Length { get; }

    /// <summary>The whole file, when it was read into memory.</summary>
    public ReadOnlySpan<byte> Bytes => bytes;

    public bool Has(long offset, long count) => offset >= 0 && count >= 0 && offset <= Length && count <= Length - offset;

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; false if the file ends first.</summary>
    public bool Read(long offset, Span<byte> into)
    {
        if (!Has(offset, into.Length)) return false;
        if (bytes != null)
        {
            bytes.AsSpan((int)offset, into.Length).CopyTo(into);
            return true;
        }
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }

    /// <summary>
    /// Opens the file and runs <paramref name="check"/> on it, reading as it goes: what is wrong
    /// with the file itself (missing, not a regular file, empty, larger than
    /// <paramref name="maxBytes"/> for <paramref name="kind"/>, unreadable), or what the check found.
    /// </summary>
    public static string Check(string fullPath, long maxBytes, string kind, Func<AssetFile, string> check) =>
        Open(fullPath, maxBytes, kind, handle => check(new AssetFile(handle)));

    /// <summary>
    /// <see cref="Check"/> on the whole file read into memory first: the bytes, when the check
    /// passes, for the caller to use; null otherwise.
    /// </summary>
    public static string ReadAndCheck(string fullPath, long maxBytes, string kind, Func<AssetFile, string> check, out byte[] read)
    {
        byte[] whole = null;
        var problem = Open(fullPath, maxBytes, kind, handle =>
        {
            var file = new AssetFile(handle);
            whole = new byte[file.Length];
            if (!file.Read(0, whole)) return "could not be read whole";
            return check(new AssetFile(whole));
        });
        read = problem == null ? whole : null;
        return problem;
    }

    static string Open(string fullPath, long maxBytes, string kind, Func<SafeFileHandle, string> use)
    {
        try
        {
            if (RegularFile.Problem(fullPath) is { } notRegular) return notRegular;
            using var handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length == 0) return "the file is empty";
            if (length > maxBytes) return $"the file holds {length} bytes; {kind} may hold at most {maxBytes} bytes ({maxBytes >> 20} MB)";
            return use(handle);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return RegularFile.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.Message})"; }
        catch (InvalidDataException e) { return e.Message; }
    }
}

/// <summary>Numbers and tags inside asset files, read from bytes already known to be there.</summary>
internal static class AssetBytes
{
    public static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    public static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    public static uint L32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    public static ushort L16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    public static string Tag(ReadOnlySpan<byte> b) => Encoding.ASCII.GetString(b[..4]);
    /// <summary>A four-letter tag with anything but letters and digits shown as '?', fit for a message.</summary>
    public static string Printable(string tag) => new(tag.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '?').ToArray());
}
