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
}
