using System.Numerics;
using System.Text;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Named colours from the palette, and children laid out in a grid, as scenes build them.</summary>
[Collection("journal")]
public class PaletteAndGridTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    List<string> Check() => fx.Check("A");

    Fixture Palette(string yaml) => fx.Asset("palette.yaml", Encoding.UTF8.GetBytes(yaml));

    [Fact]
    public void Palette_names_stand_for_their_colours_wherever_a_colour_goes()
    {
        Palette("english: \"#E8504F\"\ncocoa: \"#3B2F2F\"\nveil: \"#3B2F2FA0\"\n")
            .Template("chip", "params: {colour: english}\nname: Chip\nimage: {color: \"${colour}\", outline: veil}\n")
            .Scene("A", """
                objects:
                  - use: chip
                  - use: chip
                    name: Other
                    params: {colour: "#00FF00"}
                  - name: Label
                    text: {value: hi, color: cocoa}
                """);
        Assert.Empty(Check());
        var host = fx.Host("A");
        Assert.Equal(Colour.FromBytes(0xE8, 0x50, 0x4F), host.Obj("Chip").GetComponent<Image>().Colour);
        Assert.Equal(Colour.FromBytes(0x3B, 0x2F, 0x2F, 0xA0), host.Obj("Chip").GetComponent<Image>().Outline);
        Assert.Equal(Colour.FromBytes(0, 0xFF, 0), host.Obj("Other").GetComponent<Image>().Colour);
        Assert.Equal(Colour.FromBytes(0x3B, 0x2F, 0x2F), host.Obj("Label").GetComponent<Text>().Colour);
    }

    [Theory]
    [InlineData("english: \"#E8504F\"\n", "objects:\n  - name: X\n    image: {color: englsh}\n", "scenes/A.yaml:3: ", "unknown colour 'englsh' (the palette has english)")]
    [InlineData("english: \"#E8504F\"\n", "objects:\n  - name: X\n    text: {value: x, color: \"#E8504\"}\n", "scenes/A.yaml:3: ", "expected a colour")]
    [InlineData(null, "objects:\n  - name: X\n    image: {color: english}\n", "scenes/A.yaml:3: ", "unknown colour 'english' (there is no palette.yaml)")]
    [InlineData("english: \"#E8504F\"\nevs: green\n", "objects:\n  - name: X\n", "palette.yaml:2: ", "colour 'evs' should be written \"#RRGGBB\"")]
    [InlineData("English: \"#E8504F\"\n", "objects:\n  - name: X\n", "palette.yaml:1: ", "colour name 'English' should be lower-case")]
    [InlineData("- \"#E8504F\"\n", "objects:\n  - name: X\n", "palette.yaml:1: ", "the palette must be a map")]
    public void A_colour_the_palette_does_not_name_is_a_fault_at_its_line(string palette, string scene, string where, string problem)
    {
        if (palette != null) Palette(palette);
        fx.Scene("A", scene);
        var p = Assert.Single(Check());
        Assert.StartsWith(where, p);
        Assert.Contains(problem, p);
    }

    /// <summary>Centres of a grid's children relative to the parent's centre, "x,y" each.</summary>
    string Cells(string grid, int children)
    {
        var items = string.Join(", ", Enumerable.Range(1, children).Select(i => $"c{i}"));
        fx.Scene("A", $"""
            objects:
              - name: Panel
                stretch: true
                grid: {grid}
                children:
                  - each: [{items}]
                    do: {"{"}name: "${"{"}item{"}"}", pos: [999, 999], size: [1, 1], anchor: [0, 0], pivot: [1, 1]{"}"}
            """);
        Assert.Empty(Check());
        var host = fx.Host("A");
        var panel = host.Obj("Panel");
        var centre = panel.Layout.CanvasRect.Center;
        return string.Join(" ", panel.Children.Select(c =>
        {
            var d = c.Layout.CanvasRect.Center - centre;
            Assert.Equal(new Vector2(100, 80), c.Layout.CanvasRect is var r ? new Vector2(r.width, r.height) : default);
            return $"{d.X},{d.Y}";
        }));
    }

    [Theory]
    // Two rows: the first row full, the shorter last row centred on its own.
    [InlineData("{rows: 2, cell: [100, 80], gap: 20}", 7, "-180,50 -60,50 60,50 180,50 -120,-50 0,-50 120,-50")]
    [InlineData("{rows: 2, cell: [100, 80], gap: 20}", 6, "-120,50 0,50 120,50 -120,-50 0,-50 120,-50")]
    [InlineData("{rows: 2, cell: [100, 80], gap: 20}", 1, "0,0")]
    // Columns fixed: rows follow; fewer children than columns make one centred row.
    [InlineData("{columns: 3, cell: [100, 80], gap: 20}", 2, "-60,0 60,0")]
    [InlineData("{columns: 1, cell: [100, 80], gap: [0, 10]}", 3, "0,90 0,0 0,-90")]
    // The gap across and down may differ; 'pos' moves the whole block; the gap is 24 unless given.
    [InlineData("{columns: 2, cell: [100, 80], gap: [10, 30], pos: [5, -70]}", 4, "-50,-15 60,-15 -50,-125 60,-125")]
    [InlineData("{columns: 2, rows: 1, cell: [100, 80]}", 2, "-62,0 62,0")]
    public void A_grid_places_children_row_by_row_from_the_top_centred_in_the_parent(string grid, int children, string expected)
    {
        Assert.Equal(expected, Cells(grid, children));
    }

    [Theory]
    [InlineData("{columns: 2, rows: 1, cell: [100, 80]}", "3 children do not fit in a grid of 1 rows of 2")]
    [InlineData("{cell: [100, 80]}", "a grid needs 'columns', 'rows' or both")]
    [InlineData("{columns: 2}", "a grid needs 'cell'")]
    [InlineData("{columns: 0, cell: [100, 80]}", "a grid's columns must be 1 or more")]
    [InlineData("{columns: 2, cell: [100, 80], spacing: 3}", "unknown key 'spacing' in grid")]
    public void A_grid_that_cannot_be_laid_out_is_a_fault_at_its_line(string grid, string problem)
    {
        fx.Scene("A", $"objects:\n  - name: Panel\n    grid: {grid}\n    children: [{{name: a}}, {{name: b}}, {{name: c}}]\n");
        var p = Assert.Single(Check());
        Assert.StartsWith("scenes/A.yaml:3: ", p);
        Assert.Contains(problem, p);
    }

    [Fact]
    public void A_missing_picture_in_a_grid_of_repeated_cards_names_the_card_and_its_line()
    {
        fx.Asset("images/pics/cat.png").Asset("images/pics/hen.png")
          .Template("card", "params: {pic: ~}\nname: Card\nimage: \"images/pics/${pic}.png\"\n")
          .Scene("A", """
            objects:
              - name: Panel
                grid: {columns: 3, cell: [100, 100]}
                children:
                  - each:
                      - {pic: cat}
                      - {pic: dgo}
                      - {pic: hen}
                    do:
                      use: card
                      name: "${item.pic}"
                      params: {pic: "${item.pic}"}
            """);
        var p = Assert.Single(Check());
        Assert.StartsWith("scenes/A.yaml:7: missing asset 'images/pics/dgo.png'", p);
        Assert.Contains("(in the template used at scenes/A.yaml:", p);
    }
}
