using System.Buffers.Binary;
using Lumikin.Platform;
using static Lumikin.Tests.Engine.AssetFiles;

namespace Lumikin.Tests.Engine;

/// <summary>
/// The checkers of each asset format, which the content check and the app run alike: a table of
/// sound and damaged files each, and what every checker says of what is not a file it may open.
/// </summary>
public class AssetChecksTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    string Put(byte[] bytes, string name = "asset")
    {
        var path = dir.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static byte[] Patch(byte[] bytes, int at, params byte[] with)
    {
        var copy = bytes.ToArray();
        with.CopyTo(copy, at);
        return copy;
    }

    static byte[] BigEndian(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }

    // ---------------- pictures ----------------

    /// <summary>Each case: a PNG file and a few words of what is wrong with it (null: it is sound).</summary>
    static readonly Dictionary<string, (Func<byte[]> file, string problem)> Pictures = new()
    {
        ["RGBA, 8 bits"] = (() => Png(5, 3), null),
        ["RGB, 16 bits"] = (() => Png(2, 2, depth: 16, colourType: 2), null),
        ["grey, 1 bit, rows of 9 pixels in 2 bytes"] = (() => Png(9, 4, depth: 1, colourType: 0), null),
        ["palette, 4 bits"] = (() => Png(3, 3, depth: 4, colourType: 3), null),
        ["4096 wide"] = (() => Png(4096, 1), null),
        // Adam7 over 3 x 3: passes 1, 4, 5, 6, 6, 7 hold rows of 1, 1, 2, 1, 1 and 3 pixels.
        ["interlaced"] = (() => Write(Interlaced(new[] { 1, 1, 2, 1, 1, 3 })), null),
        ["interlaced with its last pass missing"] = (() => Write(Interlaced(new[] { 1, 1, 2, 1, 1 })), "ends after 5 rows"),
        ["empty"] = (() => Array.Empty<byte>(), "empty"),
        ["a JPEG named .png"] = (() => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70, 0, 1 }, "not a PNG"),
        ["the signature alone"] = (() => Png(4, 4)[..8], "header (IHDR) is missing"),
        ["cut inside the image data"] = (() => Png(16, 16)[..45], "cut short inside its IDAT"),
        ["cut before the end chunk"] = (() => Png(16, 16)[..^12], "no IEND"),
        ["16384 x 16384"] = (() => Write(PngChunks(16384, 16384, rowBytes: new[] { 1 })), "16384 x 16384 pixels is larger than 4096 x 4096"),
        ["4097 x 1"] = (() => Png(4097, 1), "larger than 4096"),
        ["no width"] = (() => Write(PngChunks(0, 4, rowBytes: new int[4])), "empty picture"),
        ["width past 2^31"] = (() => Patch(Png(4, 4), 16, BigEndian(0x80000001)), "larger than 4096"),
        ["RGB at 4 bits"] = (() => Png(4, 4, depth: 4, colourType: 2), "bit depth 4 does not go with PNG colour type 2"),
        ["colour type 5"] = (() => Png(4, 4, colourType: 5), "colour type 5 does not exist"),
        ["interlace method 2"] = (() => Patch(Png(4, 4), 28, 2), "interlace"),
        ["no image data"] = (() => Write(PngChunks(4, 4).Where(c => c.type != "IDAT")), "no image data"),
        ["palette without PLTE"] = (() => Write(PngChunks(4, 4, depth: 8, colourType: 3).Where(c => c.type != "PLTE")), "without its palette"),
        ["a row short"] = (() => Write(PngChunks(4, 4, rowBytes: new[] { 16, 16, 16 })), "ends after 3 rows"),
        ["filter 9"] = (() => Write(PngChunks(4, 4, filter: 9)), "filter 9"),
        ["image data that is not zlib"] = (() => Write(PngChunks(4, 4).Select(c => c.type == "IDAT" ? (c.type, new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF }) : c)), "damaged"),
        ["an unknown critical chunk"] = (() => Write(PngChunks(4, 4).Prepend((type: "QXYZ", data: new byte[3])).OrderBy(c => c.type != "IHDR")), "unknown critical chunk QXYZ"),
        ["two headers"] = (() => Write(PngChunks(4, 4).Prepend(PngChunks(4, 4)[0])), "two PNG headers"),
        ["an ancillary chunk is skipped"] = (() => Write(PngChunks(4, 4).Prepend((type: "tEXt", data: new byte[7])).OrderBy(c => c.type != "IHDR")), null),
        // A chunk length that would wrap a 32-bit sum.
        ["a chunk claiming 0x7FFFFFF0 bytes"] = (() => Patch(Png(4, 4), 33, BigEndian(0x7FFFFFF0)), "cut short inside its IDAT"),
        ["a chunk claiming 0xFFFFFFF4 bytes"] = (() => Patch(Png(4, 4), 33, BigEndian(0xFFFFFFF4)), "claims 4294967284 bytes"),
    };

    static List<(string type, byte[] data)> Interlaced(int[] rowPixels)
    {
        var chunks = PngChunks(3, 3, rowBytes: rowPixels.Select(p => p * 4).ToArray());
        chunks[0].data[12] = 1;
        return chunks;
    }

    public static TheoryData<string> PictureCases() => new(Pictures.Keys);

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Pictures_are_read_to_their_last_row_and_refused_with_the_reason(string name)
    {
        var (file, problem) = Pictures[name];
        var bytes = file();
        // What the window decodes: the bytes the check passed, or none.
        var found = PngCheck.Read(Put(bytes), out var read);
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found?.Contains(problem) == true, $"{name}: expected '{problem}', found '{found}'");
        Assert.Equal(problem == null ? bytes : null, read);
        Assert.Equal(found, PngCheck.Problem(Put(bytes)));
    }

    // ---------------- sounds ----------------

    static readonly Dictionary<string, (Func<byte[]> file, string problem)> Sounds = new()
    {
        ["WAV, 2 s"] = (() => Wav(2), null),
        ["WAV with an odd chunk padded to even"] = (() => Wav(1, new[] { ("LIST", 3u, 4) }), null),
        ["WAV stereo at 48 kHz"] = (() => Wav(1, channels: 2, rate: 48000), null),
        // Sizes that overflow a 32-bit walk (pos += 8 + size).
        ["WAV chunk claiming 0x7FFFFFF0 bytes"] = (() => Wav(1, new[] { ("LIST", 0x7FFFFFF0u, 4) }), "'LIST' chunk claims 2147483632 bytes"),
        ["WAV chunk claiming 0xFFFFFFF8 bytes"] = (() => Wav(1, new[] { ("junk", 0xFFFFFFF8u, 4) }), "'junk' chunk claims 4294967288 bytes"),
        ["WAV data claiming 0x7FFFFFF0 bytes"] = (() => Wav(1, claimedDataSize: 0x7FFFFFF0), "sound data claims 2147483632 bytes"),
        ["WAV data with nothing in it"] = (() => Wav(0), "empty"),
        ["WAV data before its format"] = (() => Wav(1, withFormat: false), "before its format"),
        ["WAV in MP3"] = (() => Wav(1, format: 0x55), "WAV format 85"),
        ["WAV with no channels"] = (() => Wav(1, channels: 0), "0 channels"),
        ["WAV at 0 Hz"] = (() => Wav(0.1, rate: 0), "sample rate of 0 Hz"),
        ["WAV cut inside its format"] = (() => Wav(1)[..24], "format (fmt chunk) is cut short"),
        ["WAV without data"] = (() => Wav(1)[..36], "no sound data"),
        ["RIFF that is not WAVE"] = (() => Patch(Wav(1), 8, "AVI "u8.ToArray()), "not a WAVE"),
        ["OGG Vorbis, 3 s"] = (() => Ogg(3), null),
        ["OGG with no channels"] = (() => Ogg(1, channels: 0), "0 channels"),
        ["OGG at 0 Hz"] = (() => Ogg(1, rate: 0), "sample rate of 0 Hz"),
        ["OGG at 10 MHz"] = (() => Ogg(1, rate: 10_000_000), "sample rate of 10000000 Hz"),
        ["OGG with block sizes the wrong way round"] = (() => Ogg(1, blocks: 0x8B), "identification header is damaged"),
        ["OGG that is not Vorbis"] = (() => Patch(Ogg(1), 29, "Opus"u8.ToArray()), "not Vorbis"),
        ["OGG without its comment header"] = (() => Ogg(1, commentHeader: false), "comment header is missing"),
        ["OGG of one page"] = (() => Ogg(1, cutAt: 58), "end on the first page"),
        ["OGG cut inside a page"] = (() => Ogg(1, cutAt: 700), "cut short inside a page"),
        ["OGG cut inside its first header"] = (() => Ogg(1, cutAt: 20), "cut short inside a page header"),
        ["neither"] = (() => "ID3\u0004 an mp3"u8.ToArray(), "neither an OGG nor a WAV"),
        ["empty sound"] = (() => Array.Empty<byte>(), "empty"),
    };

    public static TheoryData<string> SoundCases() => new(Sounds.Keys);

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void Sounds_are_walked_with_every_size_checked_against_the_file(string name)
    {
        var (file, problem) = Sounds[name];
        var found = SoundCheck.Problem(Put(file()));
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found?.Contains(problem) == true, $"{name}: expected '{problem}', found '{found}'");
    }

    [Theory]
    [InlineData("wav", 2.5, null)]
    [InlineData("ogg", 3.25, null)]
    [InlineData("crafted", 0, "claims 2147483632 bytes")]
    public void The_length_comes_from_the_headers_and_is_0_when_they_cannot_be_trusted(string what, double seconds, string problem)
    {
        var bytes = what switch
        {
            "wav" => Wav(seconds),
            "ogg" => Ogg(seconds),
            _ => Wav(1, new[] { ("LIST", 0x7FFFFFF0u, 4) }),
        };
        var found = SoundCheck.Check(Put(bytes), out var length);
        Assert.Equal(seconds, length, 3);
        if (problem == null) Assert.Null(found); else Assert.Contains(problem, found);
    }

    [Fact]
    public void A_crafted_clip_loads_its_scene_with_length_0_and_is_reported_once()
    {
        using var fx = new Fixture();
        fx.Asset("audio/crafted.wav", Wav(1, new[] { ("LIST", 0x7FFFFFF0u, 4) }))
          .Asset("audio/good.wav", Wav(0.5))
          .Scene("A", """
            objects:
              - name: Crafted
                sound: {clip: audio/crafted.wav, play_on_start: true}
              - name: Good
                sound: {clip: audio/good.wav}
            """);
        var host = fx.Host("A");
        for (int i = 0; i < 3; i++) { host.Engine.Scenes.Load("A"); host.Step(2); }
        Assert.Equal("A", host.Scene);
        Assert.Equal(0f, host.Obj("Crafted").GetComponent<SoundPlayer>().Clip.Length);
        Assert.Equal(0.5f, host.Obj("Good").GetComponent<SoundPlayer>().Clip.Length, 3);
        var line = Assert.Single(host.Engine.Log.Lines, l => l.Contains("sound"));
        Assert.Contains("audio/crafted.wav", line);
        Assert.Contains("claims 2147483632 bytes", line);
        Assert.Equal(new[] { "audio/crafted.wav", "audio/good.wav" }, host.Engine.Clips.All.Select(c => c.Path).Order());
    }

    // ---------------- typefaces ----------------

    static bool LongLoca() => BinaryPrimitives.ReadInt16BigEndian(RealFont().AsSpan(FontTable(RealFont(), "head").offset + 50)) == 1;

    static int FirstCmapSubtable()
    {
        var font = RealFont();
        var (_, cmap, _) = FontTable(font, "cmap");
        return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8));
    }

    /// <summary>The real typeface with the glyph-array offset of its first format 4 segment changed.</summary>
    static byte[] FirstSegmentRangeOffset(ushort value)
    {
        var font = RealFont();
        var (_, cmap, _) = FontTable(font, "cmap");
        int sub = cmap + FirstCmapSubtable();
        Assert.Equal(4, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)));
        int segments = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub + 6)) / 2;
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(sub + 16 + 6 * segments), value);
        return font;
    }

    static byte[] Renamed(string tag, string to)
    {
        var font = RealFont();
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(font, FontTable(font, tag).record);
        return font;
    }

    static byte[] AllCmapsOnPlatform(ushort platform)
    {
        var font = RealFont();
        var (_, cmap, _) = FontTable(font, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(cmap + 4 + 8 * i), platform);
        return font;
    }

    static readonly Dictionary<string, (Func<byte[]> file, string problem)> Fonts = new()
    {
        ["the regular face"] = (() => RealFont("Andika-Regular.ttf"), null),
        ["the bold face"] = (() => RealFont("Andika-Bold.ttf"), null),
        ["zero bytes"] = (() => Array.Empty<byte>(), "empty"),
        ["the first 12 bytes"] = (() => RealFont()[..12], "table directory runs past the end"),
        ["the table directory alone"] = (() => RealFont()[..300], "runs past the end of the file"),
        ["half the file"] = (() => RealFont()[..(RealFont().Length / 2)], "runs past the end of the file"),
        ["a collection"] = (() => Patch(RealFont(), 0, "ttcf"u8.ToArray()), "collection"),
        ["a web font"] = (() => Patch(RealFont(), 0, "wOFF"u8.ToArray()), "WOFF"),
        ["a text file"] = (() => "This is not a font at all."u8.ToArray(), "not a TrueType"),
        ["a table placed past the end"] = (() => Patch(RealFont(), FontTable(RealFont(), "glyf").record + 8, BigEndian(0xFFFFFF00)), "glyf table runs past the end"),
        ["no hmtx"] = (() => Renamed("hmtx", "hmtX"), "hmtx table is missing"),
        ["no outlines"] = (() => Renamed("glyf", "glyF"), "no glyph outlines"),
        ["a damaged head"] = (() => FontWith("head", 12, 0, bytes: 4), "head table is damaged"),
        ["units per em of 0"] = (() => FontWith("head", 18, 0), "0 units per em"),
        ["no glyphs"] = (() => FontWith("maxp", 4, 0), "no glyphs"),
        ["more metrics than glyphs"] = (() => FontWith("hhea", 34, 0xFFFF), "65535 horizontal metrics"),
        ["a glyph placed past glyf"] = (() => LongLoca() ? FontWith("loca", 4, 0x7FFFFFF0, bytes: 4) : FontWith("loca", 2, 0xFFFF), "lies outside the glyf table"),
        ["a glyph with more contours than bytes"] = (() => FontWith("glyf", 0, 0x7FFF), "glyph 0 is cut short"),
        ["a character map placed outside cmap"] = (() => FontWith("cmap", 8, 0xFFFFFF00, bytes: 4), "outside the cmap table"),
        ["a character map whose search leaves its segments"] = (() => FontWith("cmap", FirstCmapSubtable() + 12, 0x7000), "search fields"),
        ["a character map segment pointing outside"] = (() => FirstSegmentRangeOffset(0xFFF0), "points outside itself"),
        ["no Unicode map"] = (() => AllCmapsOnPlatform(1), "no Unicode character map"),
    };

    public static TheoryData<string> FontCases() => new(Fonts.Keys);

    [Theory]
    [MemberData(nameof(FontCases))]
    public void Typefaces_are_sound_only_with_every_table_a_rasteriser_reads_inside_the_file(string name)
    {
        var (file, problem) = Fonts[name];
        var bytes = file();
        var found = FontCheck.Read(Put(bytes), out var data);
        Assert.Equal(found, FontCheck.Problem(bytes));
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.True(found?.Contains(problem) == true, $"{name}: expected '{problem}', found '{found}'");
        Assert.Equal(problem == null ? bytes : null, data);
    }

    // ---------------- what is not a file to open ----------------

    /// <summary>Each checker, as the content check and the app call it, on a full path.</summary>
    static readonly Dictionary<string, Func<string, string>> Checkers = new()
    {
        ["picture"] = PngCheck.Problem,
        ["sound"] = SoundCheck.Problem,
        ["typeface"] = path => FontCheck.Read(path, out _),
    };

    public static TheoryData<string> CheckerNames() => new(Checkers.Keys);

    /// <summary>
    /// Nothing there, a folder, a named pipe (whose opening would wait for a writer for ever), a
    /// socket, a device behind a link, and a link to nothing: each a few words, and none opened.
    /// A link to a sound file is the file it leads to.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckerNames))]
    public void What_is_not_a_regular_file_is_refused_before_it_is_opened(string checker)
    {
        var check = Checkers[checker];
        var sound = checker switch { "picture" => Png(4, 4), "sound" => Ogg(1), _ => RealFont() };
        using var special = SpecialFiles.Make(dir);
        File.CreateSymbolicLink(dir.File("link"), Put(sound, "sound file"));
        var cases = new (string path, string problem)[]
        {
            (dir.File("nothing"), "missing"),
            (special.Folder, "is a folder, not a file"),
            (special.Pipe, "is a named pipe (FIFO), not a regular file"),
            (special.Socket, "is a socket, not a regular file"),
            (special.Device, "is a device, not a regular file"),
            (special.Dangling, "missing"),
            (dir.File("link"), null),
        };
        foreach (var (path, problem) in cases)
        {
            var run = Task.Run(() => check(path));
            Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{checker} {path}: the check did not return in 30 s: it opened the file");
            Assert.Equal(problem, run.Result);
        }
    }

    /// <summary>
    /// A file over its kind's limit is refused by its size before a byte of it is read: a sound
    /// PNG with two gigabytes after its end (a sparse file here), which a whole-file read could not
    /// even hold, and a sound or typeface just over the limit.
    /// </summary>
    [Theory]
    [InlineData("picture", ContentLimits.MaxPictureBytes + (2L << 30), "a picture may hold at most 67108864 bytes (64 MB)")]
    [InlineData("picture", ContentLimits.MaxPictureBytes + 1, "a picture may hold at most 67108864 bytes (64 MB)")]
    [InlineData("picture", ContentLimits.MaxPictureBytes, null)]
    [InlineData("sound", ContentLimits.MaxSoundBytes + 1, "a sound may hold at most 67108864 bytes (64 MB)")]
    [InlineData("typeface", ContentLimits.MaxFontBytes + 1, "a typeface may hold at most 33554432 bytes (32 MB)")]
    public void A_file_over_its_limit_is_refused_by_its_size(string checker, long length, string problem)
    {
        var path = dir.File("big");
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.Write(checker switch { "picture" => Png(4, 4), "sound" => Wav(1), _ => RealFont() });
            f.SetLength(length);
        }
        var found = Checkers[checker](path);
        if (problem == null) Assert.True(found == null, found);
        else Assert.Equal($"the file holds {length} bytes; {problem}", found);
    }
}

/// <summary>Files of the kinds content must not open, made in a test's folder; the socket lasts until disposed.</summary>
public sealed class SpecialFiles : IDisposable
{
    readonly System.Net.Sockets.Socket listener;

    SpecialFiles(TempDir dir)
    {
        (Folder, Pipe, Socket, Device, Dangling) = (dir.File("folder.png"), dir.File("pipe"), dir.File("socket"), dir.File("device"), dir.File("dangling"));
        Directory.CreateDirectory(Folder);
        MakePipe(Pipe);
        listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(Socket));
        File.CreateSymbolicLink(Device, "/dev/zero");
        File.CreateSymbolicLink(Dangling, dir.File("no such file"));
    }

    public static SpecialFiles Make(TempDir dir) => new(dir);

    public string Folder { get; }
    public string Pipe { get; }
    public string Socket { get; }
    /// <summary>A link to a device that never ends.</summary>
    public string Device { get; }
    /// <summary>A link to nothing.</summary>
    public string Dangling { get; }

    public void Dispose() => listener.Dispose();

    /// <summary>A named pipe at the path, made by the system's mkfifo.</summary>
    public static void MakePipe(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path });
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, $"mkfifo {path} failed");
    }
}
