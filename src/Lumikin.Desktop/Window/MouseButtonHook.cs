using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Every press and release of a mouse button, in order and with where the pointer was, as the
/// window's event stream reports them. raylib keeps only whether a button is down now and was down
/// a frame ago, so a tap that starts and ends between two frames leaves no trace there; a child's
/// quick tap is exactly that. raylib's window library (GLFW) is built into its native library; its
/// functions are not exported, but the library carries its symbol table, so they are found there,
/// checked against the address of an exported function, and our callback is put in front of
/// raylib's own, which it then calls. Where any of that is not so, <see cref="Installed"/> stays
/// false and the pointer is read once a frame instead.
/// </summary>
public static unsafe partial class MouseButtonHook
{
    public readonly record struct Event(int Button, bool Down, Vector2 Position);

    const int GlfwRelease = 0, GlfwPress = 1;

    static readonly Queue<Event> events = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>Button events are being recorded.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the recorder in front of raylib's button callback. Call once the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!GlfwFunctions.Find("glfwSetMouseButtonCallback", out var set) || GlfwFunctions.Window() is not { } window) return false;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
        var old = setCallback(window, &OnButton);
        if (old == null)
        {
            // raylib always sets one; finding none means this is not the window we think it is.
            setCallback(window, null);
            return false;
        }
        previous = old;
        Installed = true;
        return true;
    }

    /// <summary>Takes every event recorded since the last call, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        lock (events)
            while (events.Count > 0) into.Add(events.Dequeue());
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib follows the pointer's movement through the same stream, so its position is where
        // the pointer was when this button changed.
        if (action is GlfwPress or GlfwRelease)
            lock (events) events.Enqueue(new Event(button, action == GlfwPress, Raylib.GetMousePosition()));
        previous(window, button, action, mods);
    }
}

/// <summary>
/// The window has been uncovered (or otherwise needs painting again) since it was last asked:
/// what the window system says through the window library's refresh callback, found like the
/// button callback (<see cref="MouseButtonHook"/>). raylib sets none of its own. Where it cannot
/// be had, <see cref="Installed"/> stays false and the window is painted again now and then instead.
/// </summary>
public static unsafe class WindowRefreshHook
{
    static volatile bool asked;
    static delegate* unmanaged[Cdecl]<nint, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Listens for the window's refresh requests. Call once the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!GlfwFunctions.Find("glfwSetWindowRefreshCallback", out var set) || GlfwFunctions.Window() is not { } window) return false;
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)set;
        previous = setCallback(window, &OnRefresh);
        Installed = true;
        return true;
    }

    /// <summary>Whether the window asked to be painted again since the last call.</summary>
    public static bool Take()
    {
        if (!asked) return false;
        asked = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRefresh(nint window)
    {
        asked = true;
        if (previous != null) previous(window);
    }
}

/// <summary>
/// Functions of the window library (GLFW) that raylib carries inside its native library without
/// exporting them: found in the library's full symbol table, which is read once, and checked
/// against the address of a function it does export, so that the table is known to describe the
/// copy that is loaded.
/// </summary>
static unsafe partial class GlfwFunctions
{
    static readonly string[] Wanted = { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback" };
    static Dictionary<string, nint> found;
    static bool looked;

    /// <summary>The address of one of the functions this class knows of; false where it cannot be had.</summary>
    public static bool Find(string name, out nint address)
    {
        address = 0;
        lock (Wanted)
        {
            if (!looked)
            {
                looked = true;
                found = Look();
            }
        }
        return found != null && found.TryGetValue(name, out address);
    }

    /// <summary>The window library's window of the current context; null when there is none or it cannot be had.</summary>
    public static nint? Window()
    {
        if (!Find("glfwGetCurrentContext", out var at)) return null;
        var window = ((delegate* unmanaged[Cdecl]<nint>)at)();
        return window == 0 ? null : window;
    }

    static Dictionary<string, nint> Look()
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) ||
                !NativeLibrary.TryGetExport(raylib, "InitWindow", out var exported)) return null;
            DlInfo info;
            if (dladdr(exported, &info) == 0 || info.FileName == 0 || info.Base == 0) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            var symbols = ElfSymbols.Functions(path, Wanted);
            // The table must describe the copy that is loaded: the exported function sits where it says.
            if (symbols == null || !symbols.TryGetValue("InitWindow", out var init) || info.Base + (nint)init != exported) return null;
            nint baseAddress = info.Base;
            return symbols.ToDictionary(p => p.Key, p => baseAddress + (nint)p.Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, Base, SymbolName, SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(nint address, DlInfo* info);
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
public static class ElfSymbols
{
    const int SectionSymbolTable = 2, SymbolFunction = 2;

    /// <summary>
    /// The offsets from the load base of the named functions that the file defines; names it lacks
    /// are left out. Null when the file is not such an ELF file or has no symbol table.
    /// </summary>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        var elf = File.ReadAllBytes(path);
        var file = elf.AsSpan();
        // The magic number, 64-bit, little-endian.
        if (file.Length < 64 || file[0] != 0x7F || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2 || file[5] != 1)
            return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return null;

        Span<byte> Section(int index) => elf.AsSpan((int)sectionsAt + index * sectionSize, sectionSize);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = Section(s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable) continue;
            ulong at = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            ulong entry = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            if (entry < 24 || link >= sectionCount || at + size > (ulong)file.Length) return null;
            var strings = Section(link);
            ulong stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            var table = file.Slice((int)stringsAt, (int)stringsSize);
            for (ulong e = at; e + entry <= at + size; e += entry)
            {
                var symbol = file.Slice((int)e, 24);
                if ((symbol[4] & 0xF) != SymbolFunction) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (value == 0 || nameAt >= table.Length) continue;
                var rest = table[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.UTF8.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
            return found;
        }
        return null;
    }
}
