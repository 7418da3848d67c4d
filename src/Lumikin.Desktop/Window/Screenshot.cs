using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>Saves what has been drawn so far this frame as a PNG, replacing any older file in one step.</summary>
public static class Screenshot
{
    /// <summary>Call after drawing and before the frame is shown. Returns false (and says why) if it could not be written.</summary>
    public static bool Save(string path, Action<string> log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"screenshot not saved, cannot make {dir}: {e.Message}");
            return false;
        }
        // raylib picks the format by the name's ending, so the partial file ends in .png too.
        var partial = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(full) + "." + Environment.ProcessId + ".partial.png");
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, partial);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            log($"screenshot not saved: {full}");
            TryDelete(partial);
            return false;
        }
        try
        {
            File.Move(partial, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"screenshot not saved as {full}: {e.Message}");
            TryDelete(partial);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
