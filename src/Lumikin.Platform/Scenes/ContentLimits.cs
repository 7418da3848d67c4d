namespace Lumikin.Platform;

/// <summary>
/// How much a content file may ask of the engine and the app. Each limit stands far above what the
/// app's own content needs, so that only a broken or hostile file meets one; FORMAT.md lists them.
/// </summary>
public static class ContentLimits
{
    /// <summary>Bytes of one scene, template, palette or data file (the largest real scene is about 10 KB).</summary>
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>Characters of one text, as written or as a template puts it together (real texts stay under 200).</summary>
    public const int MaxTextLength = 4000;
    /// <summary>Maps and lists inside each other in one file (real files nest about 12 deep).</summary>
    public const int MaxNesting = 64;
    /// <summary>Templates used inside templates (real content goes 3 deep).</summary>
    public const int MaxTemplateDepth = 16;
    /// <summary>Objects inside objects once templates are expanded (real content goes 6 deep).</summary>
    public const int MaxObjectDepth = 32;
    /// <summary>Objects one scene expands to (the largest real scene has about 200).</summary>
    public const int MaxObjects = 10_000;
    /// <summary>Nodes (texts, maps and lists) one scene expands to (the largest real scene about 3,000).</summary>
    public const int MaxNodes = 250_000;
    /// <summary>Characters between "${" and "}".</summary>
    public const int MaxExpression = 200;

    // Asset files. The content check and the app check every asset against the same limits, with
    // the same checks (PngCheck, SoundCheck, FontCheck), so a file --check passes is one the app uses.

    /// <summary>Bytes of one picture file, read whole before it is decoded (the largest real picture is about 35 KB).</summary>
    public const long MaxPictureBytes = 64L << 20;
    /// <summary>Pixels of a picture's side: 4096 x 4096 RGBA is already 64 MB decoded.</summary>
    public const int MaxPictureSide = 4096;
    /// <summary>Bytes of one sound file (the longest real clip, a whole song, is about 600 KB).</summary>
    public const long MaxSoundBytes = 64L << 20;
    /// <summary>Bytes of one typeface file, read whole (the real ones are about 700 KB).</summary>
    public const long MaxFontBytes = 32L << 20;
}
