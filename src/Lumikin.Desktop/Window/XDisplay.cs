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

    /// <summary>libX11, loaded once and kept: the window library uses the same copy.</summary>
    static bool Load() => library != 0 || NativeLibrary.TryLoad("libX11.so.6", out library);
}
