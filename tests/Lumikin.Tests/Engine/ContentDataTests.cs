/*
 * Checks how ContentData reads record lists and colours, both from the app's own content and from
 * small files written for one test. The first test follows the shipped list of other apps through
 * to the cards on screen and the links they open. The rest write YAML into the fixture's folder,
 * read it back through fx.Root, and check the values or the fault's message.
 */
using System.Text;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>Data files that scenes repeat over and code reads too.</summary>
public class ContentDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so files written by one case are
    /// not seen by another.
    /// </summary>
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The expected list, in file order: the comparison below fails on a changed order as well as
    /// on a changed name or link.
    /// </summary>
    static readonly (string name, string store)[] OtherApps =
    {
        ("Zephrin", StoreLinks.Zephrin), ("Quillet", StoreLinks.Quillet), ("Tarnaby", StoreLinks.Tarnaby),
        ("Vexmoor", StoreLinks.Vexmoor), ("Ombrel", StoreLinks.Ombrel),
    };

    [Fact]
    public void The_other_apps_are_the_five_store_links_and_their_cards_open_them()
    {
        var apps = ContentData.ReadList(TestContent.AppContentRoot, "other_apps");
        Assert.Equal(OtherApps, apps.Select(a => (a["name"], a["store"])));
        Assert.DoesNotContain(apps, a => a["store"] == StoreLinks.ThisApp);

        foreach (var a in apps)
        {
            // A fresh app for each card, so OpenedLinks must hold exactly the one link that this
            // card opened.
            var app = TestContent.StartApp();
            app.Press("Top Bar/Other Apps");
            var card = app.Obj($"All Apps Panel/Card/{a["name"]}");
            Assert.Equal(a["picture"], card.Children.Single(c => c.Name == "Picture").GetComponent<Image>().Source);
            Assert.Equal(ContentData.ReadColour(TestContent.AppContentRoot, a["colour"]), card.GetComponent<Image>().Colour);
            app.Press(card.Path);
            Assert.Equal(new[] { StoreLinks.For(a["store"]) }, app.Os.OpenedLinks);
        }
    }

    Fixture Data(string name, string yaml) => fx.Asset($"data/{name}.yaml", Encoding.UTF8.GetBytes(yaml));

    [Fact]
    public void A_list_reads_as_records_of_texts_in_the_file_order()
    {
        // One record in flow style and one in block style. The number comes back as the text "4",
        // ~ comes back as null, and a key left out of a record is absent from it, not null.
        Data("pets", "# pets\n- {name: Cat, legs: 4, note: ~}\n- name: Hen\n  legs: 2\n");
        var pets = ContentData.ReadList(fx.Root, "pets");
        Assert.Equal(2, pets.Count);
        Assert.Equal("Cat", pets[0]["name"]);
        Assert.Equal("4", pets[0]["legs"]);
        Assert.Null(pets[0]["note"]);
        Assert.Equal(new[] { "name", "legs" }, pets[1].Keys);
    }

    [Theory]
    [InlineData("pets", "name: Cat\n", "data/pets.yaml:1: ", "holds a list of records")]
    [InlineData("pets", "- Cat\n", "data/pets.yaml:1: ", "a record must be a map")]
    [InlineData("pets", "- {name: Cat}\n- {name: [Hen]}\n", "data/pets.yaml:2: ", "'name' of a record should be a text")]
    [InlineData("pets", "- {name: Cat\n", "data/pets.yaml:", "syntax")]
    [InlineData("pets", "- &a {name: Cat}\n", "data/pets.yaml:1: ", "anchors")]
    [InlineData("missing", null, "data/missing.yaml:0: ", "no data file 'missing'")]
    [InlineData("../pets", null, "data/../pets.yaml:0: ", "is not a data file's name")]
    public void A_faulty_data_file_is_a_fault_with_its_line(string name, string yaml, string where, string problem)
    {
        // With no yaml given, a sound pets file is still written, so those cases fail over the
        // requested name alone.
        Data("pets", yaml ?? "- {name: Cat}\n");
        var e = Assert.Throws<SceneFileException>(() => ContentData.ReadList(fx.Root, name));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Colours_read_as_hex_or_palette_names()
    {
        fx.Asset("palette.yaml", Encoding.UTF8.GetBytes("english: \"#E8504F\"\n"));
        Assert.Equal(Colour.FromBytes(0xE8, 0x50, 0x4F), ContentData.ReadColour(fx.Root, "english"));
        // Eight hex digits carry a fourth component, last in order: 01 02 03 04 reads as 1, 2, 3,
        // 4.
        Assert.Equal(Colour.FromBytes(1, 2, 3, 4), ContentData.ReadColour(fx.Root, "#01020304"));
        // The palette written above holds only "english", so this name is neither hex nor known.
        var e = Assert.Throws<SceneFileException>(() => ContentData.ReadColour(fx.Root, "teal"));
        Assert.Contains("unknown colour 'teal'", e.Message);
    }
}
