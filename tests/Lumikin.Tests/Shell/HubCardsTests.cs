using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

/// <summary>
/// The cards of the hubs and of the Play panel against the lesson folders they come from: every
/// card shows its lesson's picture and word and opens its lesson, and every lesson has its card.
/// </summary>
public class HubCardsTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>
    /// Lessons reached from another lesson's screen rather than from a hub card: the ordering
    /// exercise (which the Play panel shows too), the counting games from the number pages and the
    /// letters to trace from the pre-writing screen.
    /// </summary>
    static readonly string[] ReachedFromLessons = { "Ordering", "Counting", "LetterTracing" };

    public static TheoryData<string> LearningHubs => new() { Hubs.English, Hubs.Evs, Hubs.Maths, Hubs.Rhymes };

    [Theory]
    [MemberData(nameof(LearningHubs))]
    public void Every_lesson_of_a_hub_has_one_card_on_its_pages_showing_its_picture_and_word_and_opening_its_scene(string hub)
    {
        var app = TestContent.StartApp(data.Path);
        Walk.Open(app, Hubs.SceneOf(hub));
        var lessons = TestContent.Lessons.OnHub(hub).Where(l => !ReachedFromLessons.Contains(l.Name)).ToList();
        // Every card of the hub's pages, the pages being the objects that hold picture cards.
        var cards = app.Engine.AllObjects()
            .Where(o => o.GetComponent<Button>() != null && o.Children.Any(c => c.Name == "Picture") && !o.Path.StartsWith("Frame/"))
            .ToList();
        Assert.Equal(lessons.Select(l => l.Card.Name).Order(StringComparer.Ordinal), cards.Select(c => c.Name).Order(StringComparer.Ordinal));
        foreach (var lesson in lessons)
        {
            var card = Assert.Single(cards, c => c.Name == lesson.Card.Name);
            Assert.Equal($"images/pics/{lesson.Card.Picture}.png", card.Children.Single(c => c.Name == "Picture").GetComponent<Image>().Source);
            Assert.Equal(lesson.Card.Label, card.Children.Single(c => c.Name == "Label").GetComponent<Text>().Value);
            Assert.Equal($"audio/voice/words/{lesson.Card.Picture}.ogg", card.GetComponent<Button>().ClickSound.Path);

            var press = TestContent.StartApp(data.Path);
            Walk.Open(press, Hubs.SceneOf(hub));
            // A card on a later page is reached with the page's arrow.
            if (!press.Engine.FindByPath(card.Path).ActiveInHierarchy) press.Press("Next");
            int before = press.Engine.Scenes.History.Count;
            press.Press(card.Path);
            press.Step();
            Assert.Equal(new[] { lesson.Scene }, press.Engine.Scenes.History.Skip(before));
            Assert.Empty(press.Engine.Log.Faults);
        }
    }

    [Fact]
    public void The_play_activities_are_the_play_panel_s_choices_each_showing_its_picture_and_word_and_opening_its_panel()
    {
        var app = TestContent.StartApp(data.Path);
        app.Press("Home Panel/Practice");
        var play = TestContent.Lessons.OnHub(Hubs.Play).ToList();
        Assert.Equal(new[] { "Balloons", "Colours" }, play.Select(l => l.Name));
        foreach (var lesson in play.Append(TestContent.Lessons.Find("Ordering")))
        {
            var choice = app.Obj($"Practice Panel/Choices/{lesson.Card.Name}");
            Assert.Equal($"images/pics/{lesson.Card.Picture}.png", app.Obj($"{choice.Path}/Picture").GetComponent<Image>().Source);
            Assert.Equal(lesson.Card.Label, app.Obj($"{choice.Path}/Label").GetComponent<Text>().Value);
        }
        foreach (var lesson in play)
        {
            // The choice calls the Play panel's handler the card names, which shows the activity.
            Assert.NotNull(typeof(Lumikin.App.Practice.practice_choices).GetMethod(lesson.Card.Click));
            app.Press($"Practice Panel/Choices/{lesson.Card.Name}");
            Assert.True(app.Shown($"Practice Panel/{lesson.Name}"), $"{lesson.Name} is not shown");
            Assert.False(app.Shown("Practice Panel/Choices"));
            app.Press($"Practice Panel/{lesson.Name}/Back");
        }
        // The ordering exercise is only shown there: it opens from its lessons' screens.
        Assert.False(app.Obj("Practice Panel/Choices/Ordering").GetComponent<Button>().Interactable);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void Every_lesson_tells_the_child_what_to_do_and_the_grown_up_what_it_teaches_and_how_to_help_in_sentences()
    {
        foreach (var lesson in TestContent.Lessons.All)
            foreach (var (what, text) in new[] { ("instruction", lesson.Instruction), ("teaches", lesson.Teaches), ("at_home", lesson.AtHome) })
                Assert.True(char.IsUpper(text[0]) && text.TrimEnd().TrimEnd('"')[^1] is '.' or '!' or '?',
                    $"{lesson.Folder}: '{what}' is not written as sentences: \"{text}\"");
    }
}
