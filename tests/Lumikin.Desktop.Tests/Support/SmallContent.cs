namespace Lumikin.Desktop.Tests.Support;

/// <summary>A content folder of one's own for a window test: the real fonts, a Home scene and any pictures it names.</summary>
public static class SmallContent
{
    /// <summary>
    /// Makes <paramref name="folder"/> (or adds to it) with the app's fonts, <c>scenes/Home.yaml</c>
    /// holding <paramref name="home"/> (none when null) and each picture under <c>images/</c>; returns the folder.
    /// </summary>
    public static string Make(string folder, string home, params (string name, byte[] png)[] pictures)
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        Directory.CreateDirectory(Path.Combine(folder, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(AppRun.ContentRoot, "fonts"), "*.ttf"))
            File.Copy(font, Path.Combine(folder, "fonts", Path.GetFileName(font)), overwrite: true);
        if (home != null) File.WriteAllText(Path.Combine(folder, "scenes", "Home.yaml"), home);
        foreach (var (name, png) in pictures) File.WriteAllBytes(Path.Combine(folder, "images", name), png);
        return folder;
    }
}
