using System.Reflection;
using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

public class NavigationTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>
    /// Every handler that loads a scene: where a scene binds it, the route that presses it there,
    /// and the scene it must load, letter for letter.
    /// </summary>
    public static TheoryData<string, string, string, string> Edges => new()
    {
        // handler                                           scene with its button           route to press               loads
        { "init.learning_english_btn_select",                "Home", "Home Panel/Learning > Learning Panel/English", "English_Level" },
        { "init.learning_evs_btn_select",                    "Home", "Home Panel/Learning > Learning Panel/EVS",     "EVS_Level" },
        { "init.learning_Maths_btn_select",                  "Home", "Home Panel/Learning > Learning Panel/Maths",   "Maths_Level" },
        { "init.learning_Rhymes_btn_select",                 "Home", "Home Panel/Learning > Learning Panel/Rhymes",  "Rhymes_Level" },

        { "learning_english_level.home_btn_select",          "English_Level", Walk.Home,                          "Home" },
        // On the hub itself the back arrow is bound to home; the hub's back serves its topic screens.
        { "learning_english_level.back_btn_select",          "L_E_Flash_Cards", Walk.Back,                       "English_Level" },
        { "learning_english_level.Action_Words_Emotions_select", "English_Level", "Topics/Actions and Feelings",  "L_E_Action_Words_Emotions" },
        { "learning_english_level.vowels_constants_select",  "English_Level", "Topics/Vowels and Consonants",     "L_E_vowels_constants" },
        { "learning_english_level.pre_writing_select",       "English_Level", "Topics/Pre-writing",               "L_E_Rhymes" },
        { "learning_english_level.Capital_Letter_AtoZ_select", "English_Level", "Topics/Capital Letters",         "L_E_Capital_Letter_AtoZ" },
        { "learning_english_level.small_Letter_AtoZ_select", "English_Level", "Topics/Small Letters",             "L_E_Small_Letter_AtoZ" },
        { "learning_english_level.family_words_select",      "English_Level", "Topics/Word Families",             "L_E_Family_Words" },
        { "learning_english_level.sight_words_select",       "English_Level", "Topics/Sight Words",               "L_E_Sight_Words" },
        { "learning_english_level.Stories_select",           "English_Level", "Topics/Stories",                   "L_E_Stories" },
        { "learning_english_level.Flash_Cards_select",       "English_Level", "Topics/Flash Cards",               "L_E_Flash_Cards" },

        { "learning_evs_level.home_btn_select",              "EVS_Level", Walk.Home,                              "Home" },
        // On the hub itself the back arrow is bound to home; the hub's back serves its topic screens.
        { "learning_evs_level.back_btn_select",              "L_E_Seasons", Walk.Back,                           "EVS_Level" },
        { "learning_evs_level.Oppsite_Words_select",         "EVS_Level", "Topics/Opposite Words",                "L_E_Oppsite Words" },
        { "learning_evs_level.Colour_names_select",          "EVS_Level", "Topics/Colour Names",                  "L_E_Colour Names" },
        { "learning_evs_level.Living_Things_select",         "EVS_Level", "Topics/Living Things",                 "L_E_Living Things" },
        { "learning_evs_level.Non_Living_Things_select",     "EVS_Level", "Topics/Non Living Things",             "L_E_Non Living Things" },
        { "learning_evs_level.Community_Helper_select",      "EVS_Level", "Topics/Community Helpers",             "L_E_Community Helper" },
        { "learning_evs_level.Transportation_select",        "EVS_Level", "Topics/Transport",                     "L_E_Transportation" },
        { "learning_evs_level.Animals_Home_select",          "EVS_Level", "Topics/Animal Homes",                  "L_E_Animals Home" },
        { "learning_evs_level.Seasons_select",               "EVS_Level", "Topics/Seasons",                       "L_E_Seasons" },
        { "learning_evs_level.Festivals_select",             "EVS_Level", "Topics/Festivals",                     "L_E_Festivals" },
        { "learning_evs_level.Sense_Organs_select",          "EVS_Level", "Topics/Sense Organs",                  "L_E_Sense Organs" },

        { "learning_maths_level.home_btn_select",            "Maths_Level", Walk.Home,                            "Home" },
        // On the hub itself the back arrow is bound to home; the hub's back serves its topic screens.
        { "learning_maths_level.back_btn_select",            "L_E_Shapes", Walk.Back,                            "Maths_Level" },
        { "learning_maths_level.Numbers_1to10_select",       "Maths_Level", "Topics/Numbers 1 to 10",             "L_E_Numbers_1to10" },
        { "learning_maths_level.Numbers_11to20_select",      "Maths_Level", "Topics/Numbers 11 to 20",            "L_E_Numbers_11to20" },
        { "learning_maths_level.Numbers_51to100_select",     "Maths_Level", "Topics/Numbers 51 to 100",           "L_E_Numbers_51to100" },
        { "learning_maths_level.Numbers_Names_1to20_select", "Maths_Level", "Topics/Number Names",                "L_E_Number_Names_1to20" },
        { "learning_maths_level.Ascending_Order_select",     "Maths_Level", "Topics/Ascending Order",             "L_E_Ascending_Order" },
        { "learning_maths_level.Descending_Order_select",    "Maths_Level", "Topics/Descending Order",            "L_E_Descending_Order" },
        { "learning_maths_level.Multiplication_Table_select", "Maths_Level", "Topics/Multiplication Table",       "L_E_Multiplication_Table" },
        { "learning_maths_level.Shapes_select",              "Maths_Level", "Topics/Shapes",                      "L_E_Shapes" },

        { "learning_rhymes_lvel.home_btn_select",            "Rhymes_Level", Walk.Home,                           "Home" },
        // On the hub itself the back arrow is bound to home; the hub's back serves its topic screens.
        { "learning_rhymes_lvel.back_btn_select",            "Twinkle_Twinkle_Song", Walk.Back,                  "Rhymes_Level" },
        { "learning_rhymes_lvel.level_btn_select(1)",        "Rhymes_Level", "Page 1/ABC",                        "Abc_Song" },
        { "learning_rhymes_lvel.level_btn_select(2)",        "Rhymes_Level", "Page 1/Twinkle",                    "Twinkle_Twinkle_Song" },
        { "learning_rhymes_lvel.level_btn_select(3)",        "Rhymes_Level", "Page 1/Pat-a-cake",                 "Pet_a_cake_song" },
        { "learning_rhymes_lvel.level_btn_select(4)",        "Rhymes_Level", "Page 1/Row, row",                   "Row_Row_Song" },
        { "learning_rhymes_lvel.level_btn_select(5)",        "Rhymes_Level", "Page 1/Teddy bear",                 "Teddy_Bear_Song" },
        { "learning_rhymes_lvel.level_btn_select(6)",        "Rhymes_Level", "Next > Page 2/Johny",               "Johny_Johny_Song" },
        { "learning_rhymes_lvel.level_btn_select(7)",        "Rhymes_Level", "Next > Page 2/Bingo",               "B_I_N_G_O_Song" },
        { "learning_rhymes_lvel.level_btn_select(8)",        "Rhymes_Level", "Next > Page 2/Head, toes",          "Head_Song" },
        { "learning_rhymes_lvel.level_btn_select(9)",        "Rhymes_Level", "Next > Page 2/Baa baa",             "Baa_Baa_Song" },
        { "learning_rhymes_lvel.level_btn_select(10)",       "Rhymes_Level", "Next > Page 2/Monkeys",             "Five_Little_Song" },

        { "l_e_level_1.home_btn_select",                     "L_E_Action_Words_Emotions", Walk.Home,              "Home" },
        { "l_e_level_1.back_btn_select",                     "L_E_Action_Words_Emotions", Walk.Back,              "English_Level" },
        { "l_e_level_1.Action_Words_btn_select",             "L_E_Action_Words_Emotions", "Choices/Action Words", "L_E_Action_Words" },
        { "l_e_level_1.Emotions_btn_select",                 "L_E_Action_Words_Emotions", "Choices/Emotions",     "L_E_Emotions" },
        { "l_e_level_1.vowels_btn_select",                   "L_E_vowels_constants", "Choices/Vowels",            "L_E_Vowels" },
        { "l_e_level_1.constants_btn_select",                "L_E_vowels_constants", "Choices/Consonants",        "L_E_Constants" },
        { "l_e_level_1.vowels_back_btn_select",              "L_E_Vowels", Walk.Back,                             "L_E_vowels_constants" },
        { "l_e_level_1.vowels_reload_btn_select",            "L_E_Vowels", "Reload",                              "L_E_Vowels" },
        { "l_e_level_1.constants_reload_btn_select",         "L_E_Constants", "Reload",                           "L_E_Constants" },

        { "my_family_words.home_btn_select",                 "L_E_Family_Words", Walk.Home,                       "Home" },
        { "my_family_words.back_btn_select",                 "L_E_Family_Words", Walk.Back,                       "English_Level" },
        { "my_family_words.ab_btn_select",                   "L_E_Family_Words", "Choices/ab family",             "L_E_Family_Words_ab" },
        { "my_family_words.ad_btn_select",                   "L_E_Family_Words", "Choices/ad family",             "L_E_Family_Words_ad" },
        { "my_family_words.at_btn_select",                   "L_E_Family_Words", "Choices/at family",             "L_E_Family_Words_at" },
        { "my_family_words.ag_btn_select",                   "L_E_Family_Words", "Choices/ag family",             "L_E_Family_Words_ag" },
        { "my_family_words.am_btn_select",                   "L_E_Family_Words", "Choices/am family",             "L_E_Family_Words_am" },
        { "my_family_words.ap_btn_select",                   "L_E_Family_Words", "Choices/ap family",             "L_E_Family_Words_ap" },
        { "my_family_words.an_btn_select",                   "L_E_Family_Words", "Choices/an family",             "L_E_Family_Words_an" },
        { "my_family_words.ab_back_btn_select",              "L_E_Family_Words_ab", Walk.Back,                    "L_E_Family_Words" },

        { "my_sight_words.home_btn_select",                  "L_E_Sight_Words", Walk.Home,                        "Home" },
        { "my_sight_words.back_btn_select",                  "L_E_Sight_Words", Walk.Back,                        "English_Level" },
        { "my_sight_words.one_btn_select",                   "L_E_Sight_Words", "Page 1/Set 1",                   "L_E_Sight_Words 1" },
        { "my_sight_words.two_btn_select",                   "L_E_Sight_Words", "Page 1/Set 2",                   "L_E_sight Words 2" },
        { "my_sight_words.three_btn_select",                 "L_E_Sight_Words", "Page 1/Set 3",                   "L_E_sight Words 3" },
        { "my_sight_words.four_btn_select",                  "L_E_Sight_Words", "Page 1/Next > Page 2/Set 4",     "L_E_sight Words 4" },
        { "my_sight_words.five_btn_select",                  "L_E_Sight_Words", "Page 1/Next > Page 2/Set 5",     "L_E_sight Words 5" },
        { "my_sight_words.pr1_btn_select",                   "L_E_Sight_Words 1", Walk.Back,                      "L_E_Sight_Words" },

        { "counting_back.numbers_1to10_btn_select",          "L_E_Counting_1to10", Walk.Back,                     "L_E_Numbers_1to10" },
        { "counting_back.numbers_11to20_btn_select",         "L_E_Counting_11to20", Walk.Back,                    "L_E_Numbers_11to20" },
        { "letter_tracing.back_btn_select",                  "L_E_Trace_Letters", Walk.Back,                      "L_E_Rhymes" },
        { "letter_tracing.capitals_btn_select",              "L_E_Trace_Letters", "Choices/Capital Letters",      "L_E_Trace_Capitals" },
        { "letter_tracing.small_btn_select",                 "L_E_Trace_Letters", "Choices/Small Letters",        "L_E_Trace_Small" },
        { "letter_tracing.letters_btn_select",               "L_E_Trace_Capitals", Walk.Back,                     "L_E_Trace_Letters" },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Each_navigation_button_loads_exactly_its_scene_and_its_handler_does_the_same(
        string handler, string scene, string route, string target)
    {
        var app = TestContent.StartApp(data.Path);
        if (scene != SceneNames.Home) Walk.Open(app, scene);
        int before = app.Engine.Scenes.History.Count;
        Walk.Route(app, route);
        Assert.Equal(new[] { target }, app.Engine.Scenes.History.Skip(before));
        Assert.Empty(app.Engine.Log.Faults);

        // The handler by its name, called on the controller of that scene, loads the same scene.
        var direct = TestContent.StartApp(data.Path);
        if (scene != SceneNames.Home) Walk.Open(direct, scene);
        before = direct.Engine.Scenes.History.Count;
        Call(direct, handler);
        direct.Step();
        Assert.Equal(new[] { target }, direct.Engine.Scenes.History.Skip(before));
    }

    static readonly Type[] Menus =
    {
        typeof(init), typeof(learning_english_level), typeof(learning_evs_level), typeof(learning_maths_level),
        typeof(learning_rhymes_lvel), typeof(l_e_level_1), typeof(my_family_words), typeof(my_sight_words),
        typeof(Lumikin.App.Lessons.counting_back), typeof(Lumikin.App.Lessons.letter_tracing),
    };

    /// <summary>Handlers that only show, hide, play, store or open a link.</summary>
    static readonly HashSet<string> NotNavigation = new()
    {
        "init.learning_btn_select", "init.practice_btn_select", "init.home_btn_select", "init.other_apps_select",
        "init.all_apps_close_btn_select", "init.rate_btn_select", "init.zephrin_btn_select", "init.quillet_btn_select",
        "init.tarnaby_btn_select", "init.vexmoor_btn_select", "init.ombrel_btn_select", "init.share_btn_select",
        "init.audio_off_btn_select", "init.audio_on_btn_select", "init.exit_yes_btn_select", "init.exit_no_btn_select",
        "learning_rhymes_lvel.right_btn_select", "learning_rhymes_lvel.pre_btn_select",
        "my_family_words.ab_list_select", "my_family_words.ab_list_back_btn_select", "my_family_words.next_btn_select",
        "my_sight_words.right_btn_select", "my_sight_words.pre_btn_select", "my_sight_words.ab_list_select",
        "my_sight_words.ab_list_back_btn_select", "my_sight_words.next_btn_select",
    };

    [Fact]
    public void The_table_holds_every_handler_of_the_menus_that_can_load_a_scene()
    {
        var inTable = Edges.Select(row => ((string)row[0]).Split('(')[0]).ToHashSet();
        var handlers = Menus.SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => m.Name.EndsWith("_select")).Select(m => $"{t.Name}.{m.Name}"))
            .Where(h => !NotNavigation.Contains(h)).ToHashSet();
        Assert.Equal(handlers.OrderBy(h => h), inTable.OrderBy(h => h));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_rhyme_number_outside_one_to_ten_loads_nothing(int num)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, SceneNames.RhymesLevel);
        app.Obj("Menu").GetComponent<learning_rhymes_lvel>().level_btn_select(num);
        app.Step(2);
        Assert.Equal(SceneNames.RhymesLevel, app.Scene);
        Assert.Equal(new[] { "Home", "Rhymes_Level" }, app.Engine.Scenes.History);
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>
    /// The back target of every hub and topic screen, and the hub value it records (null: a sub-menu
    /// screen records none): every scene of a lesson folder goes back to its hub, unless it is one of
    /// the inner screens below.
    /// </summary>
    public static TheoryData<string, string, string> Frames()
    {
        var rows = new TheoryData<string, string, string>();
        string[] subMenus =
        {
            "L_E_Action_Words_Emotions", "L_E_vowels_constants", "L_E_Vowels", "L_E_Constants", "L_E_Family_Words",
            "L_E_Family_Words_ab", "L_E_Family_Words_ad", "L_E_Family_Words_at", "L_E_Family_Words_ag", "L_E_Family_Words_am",
            "L_E_Family_Words_ap", "L_E_Family_Words_an", "L_E_Sight_Words", "L_E_Sight_Words 1", "L_E_sight Words 2",
            "L_E_sight Words 3", "L_E_sight Words 4", "L_E_sight Words 5",
        };
        var back = new Dictionary<string, string>
        {
            ["L_E_Vowels"] = "L_E_vowels_constants", ["L_E_Constants"] = "L_E_vowels_constants",
            ["L_E_Ascending_Order_exp"] = "L_E_Ascending_Order", ["L_E_Descending_Order_exp"] = "L_E_Descending_Order",
            ["L_E_Counting_1to10"] = "L_E_Numbers_1to10", ["L_E_Counting_11to20"] = "L_E_Numbers_11to20",
            ["L_E_Trace_Letters"] = "L_E_Rhymes", ["L_E_Trace_Capitals"] = "L_E_Trace_Letters", ["L_E_Trace_Small"] = "L_E_Trace_Letters",
        };
        // A hub's back arrow leads Home, as its home button does.
        foreach (var hub in new[] { Hubs.English, Hubs.Evs, Hubs.Maths, Hubs.Rhymes })
            rows.Add(Hubs.SceneOf(hub), SceneNames.Home, Hubs.ValueOf(hub));
        foreach (var lesson in TestContent.Lessons.All.Where(l => l.Hub != Hubs.Play))
            foreach (var s in lesson.Scenes)
            {
                string target = back.GetValueOrDefault(s)
                    ?? (s.StartsWith("L_E_Family_Words_") ? "L_E_Family_Words"
                        : s.StartsWith("L_E_Sight_Words ") || s.StartsWith("L_E_sight Words ") ? "L_E_Sight_Words"
                        : Hubs.SceneOf(lesson.Hub));
                rows.Add(s, target, subMenus.Contains(s) ? null : Hubs.ValueOf(lesson.Hub));
            }
        return rows;
    }

    [Fact]
    public void The_frame_table_covers_every_screen_below_home()
    {
        var covered = Frames().Select(r => (string)r[0]).ToHashSet();
        Assert.Equal(TestContent.Scenes.Where(s => s != SceneNames.Home).OrderBy(s => s, StringComparer.Ordinal),
            covered.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_screen_has_a_title_a_home_and_a_back_button_bound_to_its_menu(string scene, string backTarget, string hubValue)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        Assert.False(string.IsNullOrWhiteSpace(app.Obj("Frame/Title Bar/Title").GetComponent<Text>().Value));
        // A hub controller records its hub again; a sub-menu leaves the value as it was.
        Assert.Equal(hubValue ?? HubValues.Home, app.Prefs.GetString(PrefKeys.CurrentScene));
        // Wherever a hub controller's home or back can run, there is exactly one advert object, switched on.
        var adverts = app.Engine.AllObjects().Where(o => o.Name == ObjectNames.Environment && o.ActiveInHierarchy).ToList();
        if (hubValue != null) Assert.True(Assert.Single(adverts).GetComponent<new_ad>().ad_bool);
        else Assert.Empty(adverts);

        app.Press(Walk.Back);
        Assert.Equal(backTarget, app.Scene);
        Walk.Open(app, scene);
        app.Press(Walk.Home);
        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }

    /// <summary>Screens of the hubs that show a menu or a word list of their own instead of one topic picture.</summary>
    static readonly string[] ChoiceScreens =
    {
        SceneNames.ActionWordsEmotions, SceneNames.VowelsConstants,
        SceneNames.FamilyWords, SceneNames.FamilyWordsAb, SceneNames.FamilyWordsAd, SceneNames.FamilyWordsAt,
        SceneNames.FamilyWordsAg, SceneNames.FamilyWordsAm, SceneNames.FamilyWordsAp, SceneNames.FamilyWordsAn,
        SceneNames.SightWords, SceneNames.SightWords1, SceneNames.SightWords2, SceneNames.SightWords3,
        SceneNames.SightWords4, SceneNames.SightWords5,
    };

    /// <summary>Every topic screen of the four hubs: each scene of a hub's topics that is not a menu or a word list.</summary>
    public static TheoryData<string> TopicScreens()
    {
        var data = new TheoryData<string>();
        foreach (var scene in new[] { Hubs.English, Hubs.Evs, Hubs.Maths, Hubs.Rhymes }.SelectMany(TestContent.ScenesOfHub))
            if (!ChoiceScreens.Contains(scene)) data.Add(scene);
        return data;
    }

    /// <summary>Controllers of the lesson and practice screens, which show their own pages in place of the topic's picture.</summary>
    static bool IsLesson(Controller c) => c.GetType().Namespace is "Lumikin.App.Lessons" or "Lumikin.App.Practice";

    [Theory]
    [MemberData(nameof(TopicScreens))]
    public void Every_topic_screen_shows_its_lesson_or_a_picture_of_its_topic_that_says_its_word(string scene)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, scene);
        var picture = app.Engine.FindByPath("Frame/Picture");
        if (picture == null)
        {
            var lessons = app.Engine.AllObjects().SelectMany(o => o.Components).OfType<Controller>().Where(IsLesson).ToList();
            Assert.True(lessons.Count > 0, $"{scene} shows neither its lesson nor a topic picture");
            return;
        }
        Assert.True(picture.ActiveInHierarchy, scene);
        Assert.StartsWith("images/pics/", picture.GetComponent<Image>().Source);
        app.Press("Frame/Picture");
        var said = Assert.Single(app.Engine.Audio.History, h => h.oneShot);
        Assert.StartsWith("audio/voice/", said.clip);
        Assert.Equal(scene, app.Scene);
    }

    [Fact]
    public void Menus_and_word_lists_show_their_choices_and_no_topic_picture()
    {
        foreach (var scene in ChoiceScreens)
        {
            var app = TestContent.StartApp(data.Path);
            Walk.Open(app, scene);
            Assert.True(app.Engine.FindByPath("Frame/Picture") == null, $"{scene} shows a topic picture");
            // Its choices: buttons of its own besides the title bar's home and back.
            var buttons = app.Engine.AllObjects()
                .Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null && !o.Path.StartsWith("Frame/Title Bar/"))
                .ToList();
            Assert.True(buttons.Count >= 2, $"{scene} shows {buttons.Count} choice(s)");
        }
    }

    static void Call(HeadlessHost app, string handler)
    {
        var dot = handler.IndexOf('.');
        var open = handler.IndexOf('(');
        var type = app.Engine.ControllerType(handler[..dot]);
        var method = open < 0 ? handler[(dot + 1)..] : handler[(dot + 1)..open];
        object[] args = open < 0 ? null : new object[] { int.Parse(handler[(open + 1)..^1]) };
        var controller = app.Engine.AllObjects().SelectMany(o => o.Components).First(c => type.IsInstanceOfType(c));
        type.GetMethod(method, args == null ? Type.EmptyTypes : new[] { typeof(int) })!.Invoke(controller, args);
    }
}
