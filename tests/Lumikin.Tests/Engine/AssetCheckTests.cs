using Lumikin.Platform;
using static Lumikin.Tests.Engine.AssetFiles;

namespace Lumikin.Tests.Engine;

/// <summary>A controller whose fields name clips, as the lesson controllers' do.</summary>
public class clip_holder : Controller
{
    public AudioClip tune;
    public AudioClip[] tunes;
    public void tap_select() { }
}

public class AssetCheckTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    List<string> Check() => fx.Check("A");

    Fixture SoundContent() => fx
        .Asset("images/fine.png", Png(4, 4))
        .Asset("audio/fine.wav", Wav(0.5))
        .Asset("audio/fine.ogg", Ogg(1))
        .Asset("fonts/Andika-Regular.ttf", RealFont("Andika-Regular.ttf"))
        .Asset("fonts/Andika-Bold.ttf", RealFont("Andika-Bold.ttf"));

    [Fact]
    public void Content_whose_files_all_decode_passes()
    {
        SoundContent().Scene("A", """
            objects:
              - name: Picture
                image: images/fine.png
                sound: {clip: audio/fine.ogg}
                button: {click: clip_holder.tap_select, sound: audio/fine.wav}
                controllers: {clip_holder: {tune: audio/fine.wav}}
            """);
        Assert.Empty(Check());
    }

    [Fact]
    public void Every_file_that_cannot_be_used_is_one_line_naming_it_and_the_line_that_names_it()
    {
        SoundContent()
            .Asset("images/cut.png", Png(16, 16)[..60])
            .Asset("images/huge.png", Write(PngChunks(16384, 16384, rowBytes: new[] { 1 })))
            .Asset("images/jpeg.png", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70, 0, 1 })
            .Asset("images/wide.png", Png(4097, 1))
            .Asset("audio/crafted.wav", Wav(1, new[] { ("LIST", 0x7FFFFFF0u, 4) }))
            .Asset("audio/cut.ogg", Ogg(1, cutAt: 700))
            .Asset("fonts/Andika-Regular.ttf", Array.Empty<byte>())
            .Template("card", "name: Card\nsize: [10, 10]\nimage: images/jpeg.png\n")
            .Scene("A", """
                objects:
                  - name: Cut
                    image: images/cut.png
                  - name: Huge
                    image: {src: images/huge.png, color: "#FFFFFF"}
                  - name: Fine
                    image: images/fine.png
                  - name: Player
                    sound: {clip: audio/crafted.wav}
                  - use: card
                  - name: Holder
                    controllers:
                      clip_holder:
                        tunes: [audio/fine.wav, audio/cut.ogg]
                """)
            // A second scene naming the same broken clip does not repeat its line.
            .Scene("B", "objects:\n  - name: Again\n    sound: {clip: audio/crafted.wav}\n")
            .Overlay("Sheet", "objects:\n  - name: Banner\n    image: images/wide.png\n");

        var problems = Check();
        var expected = new (string where, string file, string problem)[]
        {
            ("scenes/A.yaml:3: picture", "images/cut.png", "cut short"),
            ("scenes/A.yaml:5: picture", "images/huge.png", "16384 x 16384 pixels is larger than 4096 x 4096"),
            ("scenes/A.yaml:9: sound", "audio/crafted.wav", "'LIST' chunk claims 2147483632 bytes"),
            ("scenes/A.yaml:14: sound", "audio/cut.ogg", "cut short inside a page"),
            ("templates/card.yaml:3: picture", "images/jpeg.png", "not a PNG"),
            ("overlays/Sheet.yaml:3: picture", "images/wide.png", "4097 x 1 pixels"),
            ("fonts/Andika-Regular.ttf: typeface", "", "the file is empty"),
        };
        foreach (var (where, file, problem) in expected)
        {
            var start = file.Length > 0 ? $"{where} '{file}' cannot be used: " : $"{where} cannot be used: ";
            Assert.True(problems.Count(p => p.StartsWith(start) && p.Contains(problem)) == 1,
                $"expected one line starting '{start}' and saying '{problem}', found:\n{string.Join("\n", problems)}");
        }
        Assert.Equal(expected.Length, problems.Count);
    }

    [Fact]
    public void Content_that_carries_fonts_carries_both_faces()
    {
        SoundContent().Scene("A", "objects: []\n");
        File.Delete(Path.Combine(fx.Root, "fonts", "Andika-Bold.ttf"));
        var line = Assert.Single(Check());
        Assert.Equal("fonts/Andika-Bold.ttf: typeface cannot be used: missing", line);
    }

    [Fact]
    public void A_scene_that_does_not_build_is_reported_once_by_the_scene_check_not_again_for_its_assets()
    {
        SoundContent()
            .Asset("images/cut.png", Png(16, 16)[..60])
            .Scene("A", "objects:\n  - name: X\n    image: images/cut.png\n    controllers: {nobody: {}}\n");
        var line = Assert.Single(Check());
        Assert.StartsWith("scenes/A.yaml:", line);
        Assert.Contains("nobody", line);
    }

    /// <summary>Runs the work on a thread of its own: a content check that opens a named pipe would wait there for ever.</summary>
    static T WithinDeadline<T>(Func<T> work, string what)
    {
        var run = Task.Run(work);
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{what} did not return in 60 s: it opened a named pipe");
        return run.Result;
    }

    [Fact]
    public void Named_pipes_anywhere_in_the_content_are_one_line_each_and_never_opened()
    {
        SoundContent()
            .Asset("images/cut.png", Png(16, 16)[..60])
            .Scene("A", """
                objects:
                  - name: Pipe
                    image: images/pipe.png
                  - name: Cut
                    image: images/cut.png
                  - name: Voice
                    sound: {clip: audio/pipe.ogg}
                """)
            .Scene("C", "objects:\n  - use: piped\n");
        // A scene file, a template a scene uses, one none uses (read when the check looks for the
        // line that names a broken file), a picture and a clip.
        foreach (var pipe in new[] { "scenes/B.yaml", "templates/piped.yaml", "templates/stray.yaml", "images/pipe.png", "audio/pipe.ogg" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(fx.Root, pipe)));
            SpecialFiles.MakePipe(Path.Combine(fx.Root, pipe));
        }

        var problems = WithinDeadline(Check, "the content check");
        const string Pipe = "is a named pipe (FIFO), not a regular file";
        var expected = new[]
        {
            "scenes/A.yaml:3: picture 'images/pipe.png' cannot be used: " + Pipe,
            "scenes/A.yaml:5: picture 'images/cut.png' cannot be used: the file is cut short inside its IDAT chunk",
            "scenes/A.yaml:7: sound 'audio/pipe.ogg' cannot be used: " + Pipe,
            $"scenes/B.yaml:0: {Pipe}; not read",
            $"templates/piped.yaml:0: {Pipe}; not read",
        };
        Assert.Equal(expected.Order(StringComparer.Ordinal), problems.Order(StringComparer.Ordinal));

        // The app on the same content: the scene is shown, and the clip is one line, not a wait.
        fx.Scene("A", "objects:\n  - name: Voice\n    sound: {clip: audio/pipe.ogg, play_on_start: true}\n");
        var host = WithinDeadline(() => fx.Host("A"), "the start");
        Assert.Equal("A", host.Scene);
        // Looked at as the window looks before it plays the clip: the engine's sound check.
        var clip = host.Obj("Voice").GetComponent<SoundPlayer>().Clip;
        Assert.Equal(Pipe, WithinDeadline(() => clip.Problem, "the clip's check"));
        Assert.Equal(0f, clip.Length);
        Assert.Equal($"sound cannot be played: audio/pipe.ogg: {Pipe}", Assert.Single(host.Engine.Log.Lines, l => l.Contains("pipe")));
    }
}
