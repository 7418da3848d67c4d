using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumikin.Desktop.Window;

/// <summary>The few calls made to the X library directly, beside raylib's own connection.</summary>
public static unsafe class XDisplay
{
    static nint library, probe;

    /// <summary>
    /// Opens a connection to the X server named by DISPLAY and keeps it until <see cref="CloseProbe"/>;
    /// null when libX11 is not at hand, false when the server cannot be reached.
    /// </summary>
    public static bool? Connect()
    {
        if (!Load() || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)) return null;
        CloseProbe();
        probe = ((delegate* unmanaged<nint, nint>)open)(0);
        return probe != 0;
    }

    /// <summary>Closes the connection <see cref="Connect"/> made, once the window holds its own.</summary>
    public static void CloseProbe()
    {
        if (probe == 0) return;
        if (NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            ((delegate* unmanaged<nint, int>)close)(probe);
        probe = 0;
    }

    static int lostExit;
    static string lostName;

    /// <summary>
    /// When the connection to the X server breaks (the server stopped, the session ended), says so
    /// in one line and ends the program with <paramref name="exitCode"/>, instead of the X
    /// library's own message and exit. The handler is the X library's, so it serves raylib's
    /// connection too. False when libX11 is not at hand.
    /// </summary>
    public static bool OnConnectionLost(int exitCode)
    {
        if (!Load() || !NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var set)) return false;
        lostExit = exitCode;
        lostName = Environment.GetEnvironmentVariable("DISPLAY");
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&Lost);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Lost(nint display)
    {
        try
        {
            Console.Error.WriteLine($"lumikin: lost the connection to the X display '{lostName}'; the window is gone");
            Console.Error.Flush();
            Console.Out.Flush();
        }
        catch (IOException) { }
        // The X library ends the process if this returns; nothing of the window can be used any
        // more, so end it here, without running anything that might still reach for it.
        _exit(lostExit);
        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    static extern void _exit(int status);

    /// <summary>libX11, loaded once and kept: the window library uses the same copy.</summary>
    static bool Load() => library != 0 || NativeLibrary.TryLoad("libX11.so.6", out library);
}
