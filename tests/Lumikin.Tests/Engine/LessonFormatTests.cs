using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// The lesson screens to come, written the way the format means them to be: a row of letters, a
/// grid of numbers and a pager of picture cards, each a few lines of data on the app's own
/// templates and palette, built and pressed in the engine.
/// </summary>
[Collection("journal")]
public class LessonFormatTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    public LessonFormatTests()
    {
        var real = TestContent.AppContentRoot;
        foreach (var t in Directory.GetFiles(Path.Combine(real, "templates"), "*.yaml"))
            fx.Template(Path.GetFileNameWithoutExtension(t), File.ReadAllText(t));
        fx.Asset("palette.yaml", File.ReadAllBytes(Path.Combine(real, "palette.yaml")));
        lock (probe.Journal) probe.Journal.Clear();
    }

    List<string> Check() => fx.Check("A");

    const string Letters = """
        objects:
          - name: Lesson
            size: [0, 0]
            controllers: {probe: {label: letters}}
          - name: Letters
            stretch: true
            grid: {columns: 9, cell: [120, 120], gap: 16, pos: [0, -40]}
            children:
              - each: {from: A, to: Z}
                do:
                  use: word_button
                  name: "${item}"
                  params: {word: "${item}", click: probe.numbered_select, arg: "${index + 1}",
                           sound: "audio/voice/letters/${item | lower}.ogg", color: english, text_size: 72}
        """;

    [Fact]
    public void Twenty_six_letters_each_show_their_letter_pass_their_number_and_hold_their_own_clip()
    {
        for (char c = 'a'; c <= 'z'; c++) fx.Asset($"audio/voice/letters/{c}.ogg");
        fx.Scene("A", Letters);
        Assert.Empty(Check());
        var host = fx.Host("A");
        var letters = host.Obj("Letters").Children;
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), letters.Select(l => l.Name));
        foreach (var (letter, number) in new[] { ("A", 1), ("Q", 17), ("Z", 26) })
        {
            var button = host.Obj($"Letters/{letter}");
            Assert.Equal(letter, host.Obj($"Letters/{letter}/Label").GetComponent<Text>().Value);
            Assert.Equal($"audio/voice/letters/{letter.ToLowerInvariant()}.ogg", button.GetComponent<Button>().ClickSound.Path);
            host.Press(button.Path);
            Assert.Equal($"letters:numbered:{number}", probe.Journal.Last());
        }
        // Three rows of nine, the last of eight centred under them, all apart and on the screen.
        var rows = letters.GroupBy(l => l.Layout.CanvasRect.y).Select(g => g.Count()).ToArray();
        Assert.Equal(new[] { 9, 9, 8 }, rows);
        Assert.All(letters, l => Assert.True(host.Engine.Canvas.Rect.Contains(l.Layout.CanvasRect.Center)));
    }

    static string Numbers(int from, int to) => $$"""
        objects:
          - name: Numbers
            stretch: true
            grid: {columns: 10, cell: [104, 96], gap: 12, pos: [0, -70]}
            children:
              - each: {from: {{from}}, to: {{to}}}
                do:
                  use: word_button
                  name: "${item}"
                  params: {word: "${item}", sound: "audio/voice/numbers/${item}.ogg", color: maths, text_size: 48}
        """;

    [Theory]
    [InlineData(51, 100, 5)]
    [InlineData(1, 20, 2)]
    public void A_grid_of_numbers_is_one_range_each_number_saying_itself(int from, int to, int rows)
    {
        for (int n = from; n <= to; n++) fx.Asset($"audio/voice/numbers/{n}.ogg");
        fx.Scene("A", Numbers(from, to));
        Assert.Empty(Check());
        var host = fx.Host("A");
        var cards = host.Obj("Numbers").Children;
        Assert.Equal(Enumerable.Range(from, to - from + 1).Select(n => n.ToString()), cards.Select(c => c.Name));
        Assert.Equal(rows, cards.Select(c => c.Layout.CanvasRect.y).Distinct().Count());
        var last = host.Obj($"Numbers/{to}");
        Assert.Equal(to.ToString(), host.Obj($"Numbers/{to}/Label").GetComponent<Text>().Value);
        host.Press(last.Path);
        Assert.Equal($"audio/voice/numbers/{to}.ogg", host.Engine.Audio.History.Last().clip);
    }

    [Fact]
    public void A_number_without_its_clip_is_one_fault_at_the_range_naming_the_clip()
    {
        for (int n = 51; n <= 100; n++) if (n != 77) fx.Asset($"audio/voice/numbers/{n}.ogg");
        fx.Scene("A", Numbers(51, 100));
        var p = Assert.Single(Check());
        Assert.StartsWith("scenes/A.yaml:6: missing asset 'audio/voice/numbers/77.ogg'", p);
    }

    /// <summary>A pager of its own: the panels from a list of pages, and the controller's field listing them.</summary>
    const string Pages = """
        params:
          pages: []
          colour: evs
        objects:
          - name: Lesson
            size: [0, 0]
            controllers:
              probe:
                targets:
                  - each: "${pages}"
                    do: "Page ${index + 1}"
          - each: "${pages}"
            as: page
            do:
              name: "Page ${index + 1}"
              active: "${index == 0}"
              stretch: true
              grid: {columns: 3, cell: [260, 240], pos: [0, -70]}
              children:
                - each: "${page}"
                  as: card
                  do:
                    use: picture_button
                    name: "${card.word}"
                    params: {pic: "images/pics/${card.pic}.png", label: "${card.word}",
                             sound: "audio/voice/words/${card.word}.ogg", color: "${colour}"}
        """;

    [Fact]
    public void A_pager_s_panels_come_from_a_list_of_pages_of_picture_cards()
    {
        var words = new[] { "cat", "hen", "cow", "dog", "pig", "ant", "bee", "owl" };
        foreach (var w in words) fx.Asset($"images/pics/{w}.png").Asset($"audio/voice/words/{w}.ogg");
        fx.Template("pages", Pages).Scene("A", """
            objects:
              - use: pages
                params:
                  pages:
                    - [{pic: cat, word: cat}, {pic: hen, word: hen}]
                    - [{pic: cow, word: cow}, {pic: dog, word: dog}, {pic: pig, word: pig},
                       {pic: ant, word: ant}, {pic: bee, word: bee}, {pic: owl, word: owl}]
            """);
        Assert.Empty(Check());
        var host = fx.Host("A");
        var pager = host.Obj("Lesson").GetComponent<probe>();
        Assert.Equal(new[] { "Page 1", "Page 2" }, pager.targets.Select(t => t.Name));
        Assert.True(host.Shown("Page 1"));
        Assert.False(host.Shown("Page 2"));
        Assert.Equal(new[] { "cat", "hen" }, host.Obj("Page 1").Children.Select(c => c.Name));
        Assert.Equal(words[2..], host.Obj("Page 2").Children.Select(c => c.Name));
        Assert.Equal("images/pics/owl.png", host.Obj("Page 2/owl/Picture").GetComponent<Image>().Source);
        // Two cards make one centred row; six make two rows of three.
        Assert.Single(host.Obj("Page 1").Children.Select(c => c.Layout.CanvasRect.y).Distinct());
        Assert.Equal(2, host.Obj("Page 2").Children.Select(c => c.Layout.CanvasRect.y).Distinct().Count());
    }

    [Fact]
    public void A_picture_card_says_its_word_on_its_own_player_restarting_it_on_every_touch()
    {
        fx.Asset("images/pics/ice_cream.png").Asset("audio/voice/words/ice_cream.ogg").Asset("audio/voice/phonics/i.ogg")
            .Asset("images/icons/home.png").Asset("images/icons/back.png");
        fx.Scene("A", """
            objects:
              - use: topic_frame
                params: {title: Treats, lesson: true}
              - use: picture_card
                params: {pic: ice_cream, word: ice cream, pos: [-200, 0]}
              - use: picture_card
                name: Letter I
                params: {pic: ice_cream, clip: audio/voice/phonics/i.ogg, pos: [200, 0]}
            """);
        Assert.Empty(Check());
        var host = fx.Host("A");
        // A lesson's frame leaves out the topic's big picture.
        Assert.Null(host.Engine.FindByPath("Frame/Picture"));
        Assert.Equal("ice cream", host.Obj("ice_cream/Word").GetComponent<Text>().Value);
        var player = host.Obj("ice_cream").GetComponent<SoundPlayer>();
        for (int k = 1; k <= 3; k++)
        {
            host.Press("ice_cream");
            Assert.Equal(k, player.PlayVersion); // restarted from the beginning each time
            Assert.True(player.IsPlaying);
            Assert.Equal("audio/voice/words/ice_cream.ogg", host.Engine.Audio.History[^1].clip);
            Assert.False(host.Engine.Audio.History[^1].oneShot);
        }
        host.Press("Letter I");
        Assert.Equal("audio/voice/phonics/i.ogg", host.Engine.Audio.History[^1].clip);
        Assert.Equal(3, player.PlayVersion);
    }
}
