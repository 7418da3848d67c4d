using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>
/// Lesson folders: Lessons/NAME/ holding the lesson's metadata, its scenes and the templates only
/// it uses; the metadata read once into its typed fields, the cards of a hub page made from it,
/// and every fault of a folder one line of the content check.
/// </summary>
public class LessonFolderTests : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    const string Pets = """
        title: Pets at Home
        hub: animals
        card: {picture: cat, label: Pets, click: pets_select}
        instruction: Tap a pet to hear its name.
        teaches: The names of pets.
        at_home: Name the pets you meet on a walk.
        """;

    /// <summary>Two lessons, a shared template and Home: Pets has a scene of its own and a template of its own.</summary>
    Fixture TwoLessons()
    {
        fx.Asset("images/pics/cat.png").Asset("images/pics/dog.png").Asset("audio/voice/words/cat.ogg").Asset("audio/voice/words/dog.ogg");
        fx.Scene("Home", "objects:\n  - {name: Paper}\n");
        fx.Template("card", "params: {pic: cat}\nname: Card\nimage: \"images/pics/${pic}.png\"\n");
        fx.Lesson("Pets", "lesson.yaml", Pets);
        fx.Lesson("Pets", "templates/pet.yaml", """
            params: {pic: cat}
            name: Pet
            children:
              - use: card
                params: {pic: "${pic}"}
            """);
        fx.Lesson("Pets", "Pets Screen.yaml", """
            objects:
              - use: pet
                params: {pic: dog}
                controllers: {probe: {target: ./Card, targets: [.]}}
            """);
        fx.Lesson("Farm", "lesson.yaml", Pets.Replace("Pets at Home", "Farm").Replace("pets_select", "farm_select"));
        fx.Lesson("Farm", "Farm Yard.yaml", "objects:\n  - use: Pets/pet\n    name: Calf\n");
        return fx;
    }

    [Fact]
    public void A_lesson_s_scenes_load_by_name_with_its_own_templates_and_the_shared_ones_and_another_names_them_with_the_lesson()
    {
        TwoLessons();
        Assert.Empty(fx.Check("Home", "Pets Screen", "Farm Yard"));
        var host = fx.Host("Pets Screen");
        Assert.Equal("Lessons/Pets/Pets Screen.yaml", host.Engine.Scenes.FileOf("Pets Screen"));
        Assert.Equal(new[] { "Farm Yard", "Home", "Pets Screen" }, host.Engine.Scenes.Names);
        Assert.Equal("images/pics/dog.png", host.Obj("Pet/Card").GetComponent<Image>().Source);
        // Paths from the object that holds them.
        var p = host.Obj("Pet").GetComponent<probe>();
        Assert.Same(host.Obj("Pet/Card"), p.target);
        Assert.Equal(new[] { host.Obj("Pet") }, p.targets);
        host.Engine.Scenes.Load("Farm Yard");
        host.Step();
        Assert.Equal("images/pics/cat.png", host.Obj("Calf/Card").GetComponent<Image>().Source);
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void A_lesson_s_own_template_is_not_seen_by_name_from_outside_its_folder()
    {
        TwoLessons().Scene("Home", "objects:\n  - use: pet\n");
        var p = Assert.Single(fx.Check("Home"));
        Assert.Equal("scenes/Home.yaml:2: no template 'pet' (templates/pet.yaml)", p);
    }

    [Fact]
    public void The_metadata_is_read_into_its_fields_with_the_card_s_name_and_the_scene_worked_out()
    {
        TwoLessons();
        var lessons = fx.Host().Engine.Scenes.Lessons;
        Assert.Empty(lessons.Problems);
        Assert.Equal(new[] { "Farm", "Pets" }, lessons.All.Select(l => l.Name));
        var pets = lessons.Find("Pets");
        Assert.Equal(("Lessons/Pets", "Pets at Home", "animals", "Pets Screen"), (pets.Folder, pets.Title, pets.Hub, pets.Scene));
        Assert.Equal(("Pets at Home", "cat", "Pets", "pets_select", (int?)null), (pets.Card.Name, pets.Card.Picture, pets.Card.Label, pets.Card.Click, pets.Card.Arg));
        Assert.Equal(("Tap a pet to hear its name.", "The names of pets.", "Name the pets you meet on a walk."), (pets.Instruction, pets.Teaches, pets.AtHome));
        Assert.Equal(new[] { "Pets Screen" }, pets.Scenes);
        Assert.Same(pets, lessons.OfScene("Pets Screen"));
        Assert.Null(lessons.OfScene("Home"));
        Assert.Equal(new[] { "Farm", "Pets" }, lessons.OnHub("animals").Select(l => l.Name));
    }

    /// <summary>A fault of the metadata: what replaces a line of Pets' metadata, and the line the check gives.</summary>
    [Theory]
    [InlineData("title: Pets at Home", "title: ", "Lessons/Pets/lesson.yaml:1: a lesson's metadata needs 'title': the lesson's name as a grown-up reads it")]
    [InlineData("hub: animals", "hub: Animals", "Lessons/Pets/lesson.yaml:2: hub 'Animals' should be one plain word in small letters")]
    [InlineData("hub: animals", "hub: animals\nsticker: gold", "Lessons/Pets/lesson.yaml:3: unknown key 'sticker' in a lesson's metadata (known: title, hub, card, scene, instruction, teaches, at_home)")]
    [InlineData("label: Pets, ", "", "Lessons/Pets/lesson.yaml:3: a lesson's metadata needs 'label': the word under its picture")]
    [InlineData("picture: cat", "picture: images/pics/cat.png", "Lessons/Pets/lesson.yaml:3: 'images/pics/cat.png' is not a picture's name (images/pics/NAME.png, without the folder or '.png')")]
    [InlineData(", click: pets_select}", ", arg: 2}", "Lessons/Pets/lesson.yaml:3: 'arg' goes with 'click', the handler it is passed to")]
    [InlineData("hub: animals", "hub: animals\nscene: Farm Yard", "Lessons/Pets/lesson.yaml:3: scene 'Farm Yard' is not one of this folder's: Pets Screen")]
    [InlineData("instruction: Tap a pet to hear its name.", "instruction: Tap a pet, and then another pet, and then a third one, and listen to each of them say its name.",
        "Lessons/Pets/lesson.yaml:4: the instruction holds 95 characters; a child hears one short sentence, at most 90")]
    [InlineData("teaches: The names of pets.", "teaches: \"\"", "Lessons/Pets/lesson.yaml:5: 'teaches' cannot be empty: what it teaches, for a grown-up")]
    public void A_fault_of_a_lesson_s_metadata_is_one_line_naming_its_line(string line, string instead, string problem)
    {
        TwoLessons().Lesson("Pets", "lesson.yaml", Pets.Replace(line, instead));
        Assert.Equal(new[] { problem }, fx.Check("Home"));
        // The lesson is left out of the registry; its scenes are still scenes.
        var scenes = fx.Host().Engine.Scenes;
        Assert.Null(scenes.Lessons.Find("Pets"));
        Assert.True(scenes.Exists("Pets Screen"));
    }

    [Fact]
    public void A_folder_without_its_metadata_or_with_two_scenes_and_no_scene_named_is_a_fault_and_an_empty_one_is_none()
    {
        TwoLessons().Lesson("Pets", "Pets Garden.yaml", "objects:\n  - {name: Paper}\n").Lesson("Empty", "Empty Room.yaml", "objects:\n  - {name: Paper}\n");
        // A folder with nothing in it is no lesson.
        Directory.CreateDirectory(Path.Combine(fx.Root, "Lessons", "Gone", "templates"));
        Assert.Equal(new[]
        {
            "Lessons/Empty/lesson.yaml:0: a lesson folder needs its lesson.yaml: title, hub, card, instruction, teaches, at_home",
            "Lessons/Pets/lesson.yaml:1: the folder holds 2 scenes, so 'scene' must say which one the card opens",
        }, fx.Check("Home"));
    }

    [Fact]
    public void A_scene_name_two_files_bear_a_lesson_template_named_like_a_shared_one_and_an_unknown_hub_are_each_a_line()
    {
        TwoLessons().Scene("Farm Yard", "objects:\n  - {name: Paper}\n").Lesson("Farm", "templates/card.yaml", "name: Card\n");
        var problems = ContentCheck.Run(new EngineOptions { ContentRoot = fx.Root, ControllerAssemblies = { typeof(Fixture).Assembly } },
            new[] { "Home" }, hubs: new[] { "animals" });
        Assert.Equal(new[]
        {
            "Lessons/Farm/Farm Yard.yaml:0: scene 'Farm Yard' has a file already, scenes/Farm Yard.yaml; a scene name is one file",
            "Lessons/Farm/templates/card.yaml:0: a shared template bears the same name, templates/card.yaml; give the lesson's own another name",
        }, problems);
        var hubs = ContentCheck.Run(new EngineOptions { ContentRoot = fx.Root, ControllerAssemblies = { typeof(Fixture).Assembly } },
            new[] { "Home" }, hubs: new[] { "sea" });
        Assert.Contains("Lessons/Pets/lesson.yaml:0: hub 'animals' is none of the app's: sea", hubs);
    }

    /// <summary>A hub page of cards made from the lessons it names: each card's name, picture and label from the lesson.</summary>
    static string Page(string lessons, string hub = "animals", int fit = 3) => $$"""
        objects:
          - name: Page
            children:
              - each: {lessons: {{lessons}}, hub: {{hub}}, fit: {{fit}}}
                as: lesson
                do:
                  name: "${lesson.card.name}"
                  image: "images/pics/${lesson.card.picture}.png"
                  text: "${lesson.card.label}"
                  button: {load: "${lesson.scene}"}
        """;

    [Fact]
    public void A_hub_page_s_cards_come_from_the_lessons_it_names_in_its_order_and_a_card_without_a_handler_opens_its_scene()
    {
        TwoLessons().Scene("Hub", Page("[Pets, Farm]"));
        Assert.Empty(fx.Check("Home", "Hub"));
        var host = fx.Host("Hub");
        Assert.Equal(new[] { "Pets at Home", "Farm" }, host.Obj("Page").Children.Select(c => c.Name));
        Assert.Equal("Pets", host.Obj("Page/Pets at Home").GetComponent<Text>().Value);
        host.Press("Page/Farm");
        Assert.Equal("Farm Yard", host.Scene);
    }

    [Theory]
    [InlineData("[Pets, Farm]", "sea", 3, "scenes/Hub.yaml:4: lesson 'Pets' belongs to hub 'animals' (Lessons/Pets/lesson.yaml), not to this page's hub 'sea'")]
    [InlineData("[Pets, Farm]", "animals", 1, "scenes/Hub.yaml:4: lesson 'Farm' is card 2 of this page, but only 1 cards fit on it; put it on another page or hub")]
    [InlineData("[Pets, Zoo]", "animals", 3, "scenes/Hub.yaml:4: no lesson 'Zoo' (Lessons/Zoo/lesson.yaml)")]
    [InlineData("[Pets, Pets]", "animals", 3, "scenes/Hub.yaml:4: lesson 'Pets' is on this page twice")]
    public void A_lesson_of_another_hub_one_card_more_than_fit_an_unknown_lesson_or_one_twice_is_a_fault_of_the_page(string lessons, string hub, int fit, string problem)
    {
        TwoLessons().Scene("Hub", Page(lessons, hub, fit));
        Assert.Equal(new[] { problem }, fx.Check("Home"));
    }

    [Theory]
    [InlineData("button: {load: Nowhere}", "scenes/Hub.yaml:2: no scene named 'Nowhere' to load")]
    [InlineData("button: {click: probe.go_select, load: Home}", "scenes/Hub.yaml:2: a button either calls a handler ('click') or opens a scene ('load'), not both")]
    [InlineData("children: [{name: ..}]", "scenes/Hub.yaml:2: '..' cannot name an object: in a path it means the object itself or its parent")]
    public void A_button_that_opens_no_scene_or_an_object_named_like_a_path_step_is_a_fault(string key, string problem)
    {
        TwoLessons().Scene("Hub", $"objects:\n  - {{name: Page, {key}}}\n");
        Assert.Equal(new[] { problem }, fx.Check("Home"));
    }

    [Fact]
    public void The_app_s_card_grid_makes_a_card_that_calls_its_hub_s_handler_or_else_opens_its_lesson_s_scene()
    {
        TwoLessons().Lesson("Farm", "lesson.yaml", Pets.Replace("Pets at Home", "Farm").Replace(", click: pets_select", ""));
        var real = TestContent.AppContentRoot;
        foreach (var t in new[] { "card_grid", "picture_button" })
            fx.Template(t, File.ReadAllText(Path.Combine(real, "templates", t + ".yaml")));
        fx.Asset("palette.yaml", File.ReadAllBytes(Path.Combine(real, "palette.yaml")));
        fx.Scene("Hub", """
            objects:
              - {name: Menu, controllers: {probe: {label: hub}}}
              - use: card_grid
                params: {menu: probe, hub: animals, lessons: [Pets, Farm]}
            """);
        fx.Lesson("Pets", "lesson.yaml", Pets.Replace("pets_select", "numbered_select, arg: 7"));
        Assert.Empty(fx.Check("Home", "Hub"));
        var host = fx.Host("Hub");
        lock (probe.Journal) probe.Journal.Clear();
        host.Press("Cards/Pets at Home");
        Assert.Equal("hub:numbered:7", probe.Journal.Last());
        host.Press("Cards/Farm");
        host.Step();
        Assert.Equal("Farm Yard", host.Scene);
    }
}
