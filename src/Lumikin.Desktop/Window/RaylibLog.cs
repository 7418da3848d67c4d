using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// raylib's own messages (warnings and worse), each one line on the error stream with our prefix.
/// Left to itself raylib prints them on standard output, where they mix with what the program
/// answers there (--help, --check).
/// </summary>
public static unsafe class RaylibLog
{
    static volatile bool held;

    /// <summary>Sends raylib's messages to the error stream from now on.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>Runs <paramref name="action"/> with raylib's messages dropped, where the caller says what happened in its own words.</summary>
    public static void Hush(Action action)
    {
        held = true;
        try { action(); }
        finally { held = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Write(int level, sbyte* format, sbyte* args)
    {
        if (held || level < (int)TraceLogLevel.Warning) return;
        try
        {
            var text = Logging.GetLogMessage((nint)format, (nint)args).ReplaceLineEndings(" ").Trim();
            Console.Error.WriteLine($"lumikin: raylib: {text}");
        }
        catch (Exception e)
        {
            // Nothing may leave this callback; a message that cannot be read is said to be so.
            Console.Error.WriteLine($"lumikin: raylib: (a message that could not be read: {e.GetType().Name})");
        }
    }
}
