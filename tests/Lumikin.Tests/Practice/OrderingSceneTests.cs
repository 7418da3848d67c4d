using System.Globalization;
using System.Numerics;
using Lumikin.App.Practice;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Lumikin.Tests.Shell;

namespace Lumikin.Tests.Practice;

/// <summary>The two real exercise screens, played through to the end with real drags and presses.</summary>
public class OrderingSceneTests
{
    public static readonly TheoryData<string, bool> Screens = new()
    {
        { SceneNames.AscendingOrderExp, true },
        { SceneNames.DescendingOrderExp, false },
    };

    const string Check = "Board/Check", Next = "Board/Next", Reset = "Board/Reset", Cheer = "Board/Cheer";
    static string Token(int k) => $"Board/Tokens/Token {k}";
    static string Slot(int k) => $"Board/Slots/Slot {k}";

    static HeadlessHost Open(string scene, int seed = 1)
    {
        var app = TestContent.StartApp(seed: seed);
        Walk.Open(app, scene);
        return app;
    }

    static AscendingOrder_exp Manager(HeadlessHost app) => app.Obj("Manager").GetComponent<AscendingOrder_exp>();
    static string Label(HeadlessHost app, int k) => app.Obj(Token(k) + "/Label").GetComponent<Text>().Value;
    static bool CheckOn(HeadlessHost app) => app.Obj(Check).GetComponent<Button>().Interactable;

    /// <summary>The places (1 = left) of the numbers in order of size: smallest first, or biggest first.</summary>
    static int[] Places(string[] numbers, bool ascending)
    {
        var values = numbers.Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var order = Enumerable.Range(0, values.Length).OrderBy(i => ascending ? values[i] : -values[i]).ToArray();
        var places = new int[values.Length];
        for (int r = 0; r < order.Length; r++) places[order[r]] = r + 1;
        return places;
    }

    /// <summary>What a child's hand needs here: the buttons (the shared check) and the tokens, which are no buttons but are pressed too.</summary>
    static List<string> Problems(HeadlessHost app, string state)
    {
        var problems = LayoutCheck.Problems(app.Engine, state);
        var buttons = app.Engine.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        for (int k = 1; k <= 5; k++)
        {
            var token = app.Obj(Token(k));
            var r = token.Layout.CanvasRect;
            if (r.width < LayoutCheck.Smallest || r.height < LayoutCheck.Smallest) problems.Add($"{state}: token {k} is {r.width}x{r.height}");
            if (r.x < 0 || r.y < 0 || r.xMax > 1280 || r.yMax > 580) problems.Add($"{state}: token {k} is not below the title bar on the screen: {r}");
            var hit = app.Engine.HitTest(token.Layout.ScreenRect.Center);
            if (hit?.GetComponentInParent<drag_control>() is null) problems.Add($"{state}: token {k} is covered by '{hit?.Path}'");
            foreach (var b in buttons)
            {
                var br = b.Layout.CanvasRect;
                var apart = new RectF(br.x - 24, br.y - 24, br.width + 48, br.height + 48);
                if (apart.Overlaps(r)) problems.Add($"{state}: token {k} is within 24 units of '{b.Path}'");
            }
        }
        return problems;
    }

    static List<AudioSystem.Played> PlaysSince(HeadlessHost app, int n) => app.Engine.Audio.History.Skip(n).ToList();

    /// <summary>Drags each token onto the slot its number's size calls for; <paramref name="swap"/> trades two of them.</summary>
    static void Solve(HeadlessHost app, bool ascending, (int a, int b)? swap = null)
    {
        var labels = Enumerable.Range(1, 5).Select(k => Label(app, k)).ToArray();
        var places = Places(labels, ascending);
        if (swap is var (a, b)) (places[a], places[b]) = (places[b], places[a]);
        for (int i = 0; i < 5; i++)
        {
            var from = app.CentreOf(Token(i + 1));
            Assert.Equal(Token(i + 1), app.Engine.HitTest(from)?.GetComponentInParent<drag_control>()?.Owner.Path);
            app.Drag(from, app.CentreOf(Slot(places[i])) + new Vector2(-31, 44));
            Assert.Equal(app.CentreOf(Slot(places[i])), app.CentreOf(Token(i + 1)));
        }
    }

    static string Marks(HeadlessHost app) => string.Concat(Enumerable.Range(1, 5).Select(k =>
        (app.Shown(Token(k) + "/Right"), app.Shown(Token(k) + "/Wrong")) switch { (true, false) => 'R', (false, true) => 'W', (false, false) => '-', _ => '?' }));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Five_questions_solved_by_dragging_each_number_by_its_size_are_all_judged_right_to_the_cheer(string scene, bool ascending)
    {
        var app = Open(scene);
        var problems = new List<string>();
        var questions = Manager(app).questions_list;

        // The first state: reset shown, next hidden, check dim, the instruction spoken.
        Assert.True(app.Shown(Reset));
        Assert.False(app.Shown(Next));
        Assert.False(CheckOn(app));
        Assert.False(app.Shown(Cheer));
        problems.AddRange(Problems(app, $"{scene} start"));
        // The instruction, then, once it has been said, which way the numbers go.
        app.Advance(3);
        var instruction = app.Engine.Audio.History.Where(p => p.objectPath == "Feedback").ToList();
        Assert.Equal(new[] { "audio/voice/lines/drag_numbers.ogg", ascending ? "audio/voice/lines/smallest_first.ogg" : "audio/voice/lines/biggest_first.ogg" },
            instruction.Select(p => p.clip));
        var said = app.Engine.Clips.Get("audio/voice/lines/drag_numbers.ogg").Length;
        Assert.InRange(instruction[1].time - instruction[0].time, said, said + 0.5);

        for (int q = 0; q < 5; q++)
        {
            Assert.Equal(questions[q].Split(','), Enumerable.Range(1, 5).Select(k => Label(app, k)));
            Solve(app, ascending);
            Assert.True(CheckOn(app));
            problems.AddRange(Problems(app, $"{scene} question {q + 1} placed"));
            int n = app.Engine.Audio.History.Count;
            app.Press(Check);
            Assert.Equal("RRRRR", Marks(app));
            var answer = PlaysSince(app, n);
            Assert.Contains(answer, p => p.clip == "audio/sfx/yay.ogg" && p.oneShot);
            Assert.Contains(answer, p => p.clip == (q < 4 ? "audio/voice/lines/well_done.ogg" : "audio/voice/lines/you_did_it.ogg"));
            Assert.False(app.Shown(Reset));
            Assert.Equal(q < 4, app.Shown(Next));
            Assert.Equal(q == 4, app.Shown(Cheer));
            problems.AddRange(Problems(app, $"{scene} question {q + 1} judged"));
            if (q < 4) app.Press(Next);
        }
        Assert.Empty(problems);
        Assert.Empty(app.Engine.Log.Faults);

        // Two numbers swapped with one drag and checked again: no more cheer, but a kind try again.
        var a = app.CentreOf(Token(1));
        var b = app.CentreOf(Token(2));
        app.Drag(a, b + new Vector2(25, -30));
        Assert.Equal(b, app.CentreOf(Token(1)));
        Assert.Equal(a, app.CentreOf(Token(2)));
        Assert.True(CheckOn(app));
        int before = app.Engine.Audio.History.Count;
        app.Press(Check);
        Assert.Equal("WWRRR", Marks(app));
        Assert.False(app.Shown(Cheer));
        Assert.Contains(PlaysSince(app, before), p => p.clip == "audio/voice/lines/try_again.ogg");

        // From the end, back leads to the demonstration of the screen's own direction.
        app.Press(Walk.Back);
        app.Step();
        Assert.Equal(ascending ? SceneNames.AscendingOrder : SceneNames.DescendingOrder, app.Scene);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Two_numbers_swapped_are_marked_wrong_said_so_kindly_and_reset_deals_the_same_numbers_again(string scene, bool ascending)
    {
        var app = Open(scene);
        Solve(app, ascending, swap: (1, 3));
        int n = app.Engine.Audio.History.Count;
        app.Press(Check);
        Assert.Equal("RWRWR", Marks(app));
        var said = PlaysSince(app, n);
        Assert.Contains(said, p => p.clip == "audio/voice/lines/try_again.ogg" && !p.oneShot);
        Assert.Contains(said, p => p.clip == "audio/sfx/oops.ogg" && p.oneShot);
        Assert.DoesNotContain(said, p => p.clip == "audio/sfx/yay.ogg");
        Assert.True(app.Shown(Next));
        Assert.Empty(Problems(app, $"{scene} judged wrong"));

        // On the next question reset is back; it deals the same five numbers with nothing answered.
        app.Press(Next);
        var labels = Enumerable.Range(1, 5).Select(k => Label(app, k)).ToArray();
        Solve(app, ascending);
        app.Press(Reset);
        Assert.Equal(labels, Enumerable.Range(1, 5).Select(k => Label(app, k)));
        Assert.False(CheckOn(app));
        Assert.All(Enumerable.Range(1, 5), k => Assert.Equal("", app.Obj(Token(k)).GetComponent<drag_control>().my_ans));
        Assert.Empty(Problems(app, $"{scene} after reset"));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_holds_five_questions_of_five_different_numbers_from_1_to_20_that_its_answers_fit(string scene, bool ascending)
    {
        var app = Open(scene);
        var m = Manager(app);
        var slotValues = Enumerable.Range(1, 5).Select(k => app.Obj(Slot(k)).GetComponent<ItemSlot>().val).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, slotValues);
        Assert.Equal(5, m.questions_list.Length);
        foreach (var question in m.questions_list)
        {
            var numbers = question.Split(',');
            Assert.Equal(5, numbers.Length);
            Assert.All(numbers, s => Assert.InRange(int.Parse(s, CultureInfo.InvariantCulture), 1, 20));
            Assert.Equal(5, numbers.Distinct().Count());
            // The i-th number belongs on the slot whose value is answers[i].
            Assert.Equal(Places(numbers, ascending).Select(p => slotValues[p - 1]), m.answers);
        }
        var other = Open(ascending ? SceneNames.DescendingOrderExp : SceneNames.AscendingOrderExp);
        Assert.Empty(m.questions_list.Intersect(Manager(other).questions_list));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_token_says_its_number_when_taken_and_the_lit_check_button_is_pointed_out_once(string scene, bool ascending)
    {
        var app = Open(scene);
        for (int k = 1; k <= 5; k++)
        {
            int n = app.Engine.Audio.History.Count;
            app.Press(Token(k));
            var said = Assert.Single(PlaysSince(app, n));
            Assert.Equal($"audio/voice/numbers/{Label(app, k)}.ogg", said.clip);
            Assert.Equal(Token(k), said.objectPath);
        }
        int before = app.Engine.Audio.History.Count;
        Solve(app, ascending, swap: (0, 4));
        Assert.Single(PlaysSince(app, before), p => p.clip == "audio/voice/lines/check_answer.ogg");
        // Taken off and put back: the button lights again, and the reminder is not repeated.
        var slot = app.CentreOf(Token(1));
        app.Drag(slot, new Vector2(640, 250));
        Assert.False(CheckOn(app));
        app.Drag(app.CentreOf(Token(1)), slot);
        Assert.True(CheckOn(app));
        Assert.Single(PlaysSince(app, before), p => p.clip == "audio/voice/lines/check_answer.ogg");
    }

    [Fact]
    public void The_deal_differs_from_seed_to_seed_on_the_real_screen()
    {
        string Deal(int seed)
        {
            var app = Open(SceneNames.AscendingOrderExp, seed);
            return string.Join(" ", Enumerable.Range(1, 5).Select(k => app.CentreOf(Token(k)).X));
        }
        var deals = Enumerable.Range(1, 6).Select(Deal).ToList();
        Assert.Equal(deals[0], Deal(1));
        Assert.True(deals.Distinct().Count() > 1, "six seeds dealt one arrangement");
    }
}
