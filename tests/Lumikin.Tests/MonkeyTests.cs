using System.Diagnostics;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Tests.Support;
using Xunit.Abstractions;

namespace Lumikin.Tests;

/// <summary>
/// A child let loose on every screen of the app (<see cref="Monkey"/>): nothing it does may
/// crash a handler, lose the music, leave the wrong hub in "current_scene", break a screen's
/// paging or the ordering exercise's check button, or damage the preferences.
/// </summary>
public sealed class MonkeyTests : IDisposable
{
    readonly TempDir data = new();
    readonly ITestOutputHelper output;

    public MonkeyTests(ITestOutputHelper output) { this.output = output; }
    public void Dispose() => data.Dispose();

    /// <summary>The rules the app's screens give the monkey to check today; each must have been checked.</summary>
    static readonly string[] RulesOfTheAppsScreens =
        { "no fault", "music", "current_scene", "indexed pager", "page pair", "jump pager", "check button", "preferences" };

    static void AssertCovered(MonkeyReport report, int visitsEach)
    {
        var rare = TestContent.Scenes.Where(s => report.Visits.GetValueOrDefault(s) < visitsEach).ToList();
        Assert.True(rare.Count == 0, $"scenes reached fewer than {visitsEach} times: {string.Join(", ", rare.Select(s => $"'{s}' {report.Visits.GetValueOrDefault(s)}"))}");
        foreach (var rule in RulesOfTheAppsScreens)
            Assert.True(report.Checks.GetValueOrDefault(rule) > 0, $"the rule '{rule}' was never checked");
    }

    /// <summary>
    /// Events each child sends: every one of them on any machine, however slow, so a seed plays the
    /// same run and reaches the same scenes everywhere.
    /// </summary>
    const int EventsEach = 10_000;

    /// <summary>
    /// A step is a few hundred frames at most; one that has not returned after this long is stuck,
    /// not slow, even on a machine loaded many times over.
    /// </summary>
    static readonly TimeSpan StuckStep = TimeSpan.FromMinutes(3);

    /// <summary>
    /// The standing run: three children at once, each with a seed and a preference folder of its
    /// own, for ten thousand events each, so that what a run does, and the visits it must make,
    /// follow from its seed alone however fast the machine is; a failure names its seed, step and
    /// the steps before it.
    /// </summary>
    [Fact]
    public async Task Children_on_every_screen_break_no_rule()
    {
        var seeds = new[] { 1, 2, 3 };
        var reports = new MonkeyReport[seeds.Length];
        var failures = new string[seeds.Length];
        var monkeys = seeds.Select(seed =>
        {
            var dir = Path.Combine(data.Path, $"seed {seed}");
            Directory.CreateDirectory(dir);
            return new Monkey(new MonkeyOptions { Seed = seed, Events = EventsEach, DataDir = dir });
        }).ToArray();
        var runs = monkeys.Select((m, i) => Task.Factory.StartNew(() =>
        {
            try { reports[i] = m.Run(); }
            catch (MonkeyFailure e) { failures[i] = e.Message; }
        }, TaskCreationOptions.LongRunning)).ToArray();
        await WatchForAStuckStep(monkeys, runs);
        foreach (var r in reports.Where(r => r != null)) output.WriteLine(r.Summary(TestContent.Scenes));
        Assert.True(failures.All(f => f == null), string.Join("\n", failures.Where(f => f != null)));
        foreach (var r in reports) AssertCovered(r, visitsEach: 3);
        // The exercise was played to where every token lay on a slot of its own, at least once.
        Assert.True(reports.Sum(r => r.CheckButtonOnFrames) > 0, "the check button never took presses");
    }

    /// <summary>
    /// Waits for every run to end, however long the machine takes over it, as long as each keeps
    /// finishing steps; one whose step never returns is a hang, told apart from a slow run.
    /// </summary>
    static async Task WatchForAStuckStep(Monkey[] monkeys, Task[] runs)
    {
        var all = Task.WhenAll(runs);
        var lastSeen = monkeys.Select(m => (steps: m.StepsDone, since: Stopwatch.StartNew())).ToArray();
        while (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(1))) != all)
            for (int i = 0; i < monkeys.Length; i++)
            {
                if (runs[i].IsCompleted) continue;
                long steps = monkeys[i].StepsDone;
                if (steps != lastSeen[i].steps) lastSeen[i] = (steps, Stopwatch.StartNew());
                else if (lastSeen[i].since.Elapsed > StuckStep)
                    Assert.Fail($"step {steps + 1} did not return in {StuckStep.TotalMinutes:0} minutes: the app hung\n{monkeys[i].LastSteps()}");
            }
        await all;
    }

    /// <summary>
    /// The long run, for the figures: LUMIKIN_MONKEY_EVENTS=1000000 (and LUMIKIN_MONKEY_SEED, 1 by
    /// default) runs it; without them it is skipped.
    /// </summary>
    [LongMonkeyFact]
    public void A_long_run_of_a_child_on_every_screen_breaks_no_rule()
    {
        var events = long.Parse(Environment.GetEnvironmentVariable(LongMonkeyFactAttribute.EventsVariable)!);
        var seed = int.TryParse(Environment.GetEnvironmentVariable("LUMIKIN_MONKEY_SEED"), out var s) ? s : 1;
        var report = new Monkey(new MonkeyOptions { Seed = seed, Events = events, DataDir = data.Path }).Run();
        var text = report.Summary(TestContent.Scenes) + "visits per scene:\n" + report.VisitTable(TestContent.Scenes);
        output.WriteLine(text);
        if (Environment.GetEnvironmentVariable("LUMIKIN_MONKEY_REPORT") is { Length: > 0 } file) File.WriteAllText(file, text + "\n");
        AssertCovered(report, visitsEach: 10);
        Assert.True(report.CheckButtonOnFrames > 0, "the check button never took presses");
    }
}

/// <summary>The long monkey run: skipped unless LUMIKIN_MONKEY_EVENTS says how many events to send.</summary>
public sealed class LongMonkeyFactAttribute : FactAttribute
{
    public const string EventsVariable = "LUMIKIN_MONKEY_EVENTS";

    public LongMonkeyFactAttribute()
    {
        if (!long.TryParse(Environment.GetEnvironmentVariable(EventsVariable), out var n) || n <= 0)
            Skip = $"the long monkey run: set {EventsVariable} (say 1000000) to run it";
    }
}

/// <summary>
/// The monkey's rules catch what they are there for: each one, on a screen that keeps it, holds;
/// broken on purpose, it says which rule, where and what it saw. And a content fault that a child
/// can reach ends a monkey run with the seed, the step and the steps before it, the same again
/// when the seed is run again.
/// </summary>
public sealed class ScreenRuleTests : IDisposable
{
    readonly TempDir data = new();
    readonly Fixture fx = new();
    readonly ITestOutputHelper output;

    public ScreenRuleTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        fx.Dispose();
        data.Dispose();
    }

    static T Find<T>(HeadlessHost app) where T : class =>
        app.Engine.AllObjects().Select(o => o.GetComponent<T>()).First(c => c != null);

    static SceneObject MusicOf(HeadlessHost app) => app.Engine.FindAllWithTag(Tags.Music).Single();

    static App.Practice.AscendingOrder_exp Exercise(HeadlessHost app) => Find<App.Practice.AscendingOrder_exp>(app);

    /// <summary>Each case: the scene, how the test breaks it, and what the broken rule must say.</summary>
    static readonly Dictionary<string, (string scene, Action<HeadlessHost> breakIt, string says)> Cases = new()
    {
        ["hub value of another hub"] = (SceneNames.Home, a => a.Prefs.SetString(PrefKeys.CurrentScene, HubValues.English),
            "current_scene: 'English' while 'Home' of the hub 'Home' shows"),
        ["scene name for a hub value"] = (SceneNames.Seasons, a => a.Prefs.SetString(PrefKeys.CurrentScene, SceneNames.EvsLevel),
            "current_scene: 'EVS_Level' while 'L_E_Seasons' of the hub 'EVS'"),
        ["music started again"] = (SceneNames.EnglishLevel, a => MusicOf(a).GetComponent<SoundPlayer>().Play(),
            "music: the music was started 2 time(s)"),
        ["music gone"] = (SceneNames.MathsLevel, a => a.Engine.Destroy(MusicOf(a)), "music: 0 music object(s) in 'Maths_Level', the first one gone"),
        ["two panels of an indexed pager"] = (SceneNames.FlashCards, a => Find<App.Lessons.Flash_Cards>(a).panel_1[1].SetActive(true),
            "indexed pager: Flash_Cards on 'Lesson': panels shown 0,1 at index 0"),
        ["backward button on the first panel"] = (SceneNames.FlashCards, a => Find<App.Lessons.Flash_Cards>(a).pre_btn.SetActive(true),
            "backward button shown on panel 0 of"),
        ["forward button on the last panel"] = (SceneNames.AnimalsHome, a =>
            {
                var pager = Find<App.Lessons.Animal_Homes>(a);
                for (int i = 1; i < pager.all.Length; i++) pager.next_btn_select();
                pager.next_btn.SetActive(true);
            }, "forward button shown on panel"),
        ["two panels of a chain"] = (SceneNames.Seasons, a => Find<App.Lessons.Seasons>(a).panel_5.SetActive(true),
            "page pair: Seasons on 'Lesson': panels shown 0,4 of 5"),
        ["two-page screen with its forward button hidden"] = (SceneNames.Numbers1To10, a => Find<App.Lessons.maths_1_to_10>(a).next_btn.SetActive(false),
            "forward button hidden while the first page is shown"),
        ["jump pager with no panel"] = (SceneNames.ColourNames, a => Find<App.Lessons.evs_colours>(a).panels[0].SetActive(false),
            "jump pager: evs_colours on 'Lesson': panels shown none"),
        ["check button on with the tokens at home"] = (SceneNames.AscendingOrderExp, a => Exercise(a).check_btn.Interactable = true,
            "check button: AscendingOrder_exp on 'Manager': check button on with answers [\"\", \"\", \"\", \"\", \"\"]"),
        ["check button switched while a token is held"] = (SceneNames.DescendingOrderExp, a =>
            {
                a.Engine.Input.PointerDown(a.CentreOf(Exercise(a).drag_list[2].Path));
                a.Step();
                Exercise(a).check_btn.Interactable = true;
            }, "check button turned on while"),
        ["a handler's fault"] = (SceneNames.Stories, a => a.Engine.Log.Fault("scene 'x', object 'y', z.w: NullReferenceException"),
            "a handler faulted: scene 'x', object 'y'"),
    };

    public static TheoryData<string> CaseNames()
    {
        var d = new TheoryData<string>();
        foreach (var k in Cases.Keys) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_rule_holds_on_the_screen_as_it_is_and_names_what_broke_it(string name)
    {
        var (scene, breakIt, says) = Cases[name];
        var app = TestContent.StartApp(data.Path, boot: false);
        var rules = new ScreenRules(app, Monkey.AppHubOf);
        app.Draw = rules.AtDraw;
        void Frames(int n) { for (int i = 0; i < n; i++) { app.Step(); rules.AfterFrame(); } }

        app.Engine.Boot(SceneNames.Home);
        Frames(1);
        if (scene != SceneNames.Home)
        {
            var hub = Monkey.AppHubSceneOf(scene);
            if (hub != scene) { app.Engine.Scenes.Load(hub); Frames(2); }
            app.Engine.Scenes.Load(scene);
            Frames(2);
        }
        Assert.Equal(scene, app.Scene);
        Frames(5);
        Assert.Null(rules.Broken);
        Assert.True(rules.Checked > 0);

        breakIt(app);
        Frames(1);
        Assert.NotNull(rules.Broken);
        Assert.Contains(says, rules.Broken);
    }

    [Fact]
    public void The_stories_rule_takes_the_chooser_alone_or_one_page_of_one_story()
    {
        fx.Scene("Stories", """
            objects:
              - name: Stories
                size: [0, 0]
                controllers:
                  Stories: {home_panel: Chooser, lions: [Pages/L0, Pages/L1], bears: [Pages/B0], peacock: [Pages/P0], crow: [Pages/C0]}
              - {name: Chooser, size: [10, 10]}
              - name: Pages
                children:
                  - {name: L0, size: [10, 10], active: false}
                  - {name: L1, size: [10, 10], active: false}
                  - {name: B0, size: [10, 10], active: false}
                  - {name: P0, size: [10, 10], active: false}
                  - {name: C0, size: [10, 10], active: false}
            """);
        var app = new HeadlessHost(fx.Root, new[] { App.LumikinApp.Assembly });
        var rules = new ScreenRules(app, _ => null);
        app.Draw = rules.AtDraw;
        app.Boot("Stories");
        var stories = app.Obj("Stories").GetComponent<App.Lessons.Stories>();

        stories.btn_select(0);
        stories.story_1_select(1);
        app.Step();
        stories.stories_home();
        app.Step();
        Assert.Null(rules.Broken);
        Assert.Equal(3, rules.Checks["stories"]);

        // A story button pressed while another story's page is open: two pages at once.
        stories.btn_select(1);
        app.Step();
        Assert.Null(rules.Broken);
        stories.btn_select(3);
        app.Step();
        Assert.Equal("stories: Stories on 'Stories': chooser hidden with story 2 page 0, story 4 page 0", rules.Broken);
    }

    /// <summary>What is done to the preference file between launches, and what the check must say then.</summary>
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("removed", "preferences: 'audio' is missing from the file")]
    [InlineData("a line broken", "preferences: the file was damaged")]
    [InlineData("an older value", "preferences: 'val' reads 1 from the file but the app holds 2")]
    public void The_preference_file_must_hold_what_the_app_holds(string done, string says)
    {
        var prefs = new Preferences(data.Path);
        prefs.SetInt(PrefKeys.Audio, 1);
        prefs.SetString(PrefKeys.CurrentScene, HubValues.Maths);
        prefs.SetInt(PrefKeys.Val, 1);
        var older = File.ReadAllBytes(prefs.FilePath);
        prefs.SetInt(PrefKeys.Val, 2);
        switch (done)
        {
            case "removed": File.Delete(prefs.FilePath); break;
            case "a line broken": File.AppendAllText(prefs.FilePath, "i\tval\tnot a number\n"); break;
            case "an older value": File.WriteAllBytes(prefs.FilePath, older); break;
        }
        var why = ScreenRules.PreferencesOnDisk(prefs);
        if (says == null) Assert.Null(why);
        else Assert.StartsWith(says, why);
    }

    /// <summary>
    /// A colour lesson whose forward arrow (bound to the handler that only knows the first two
    /// panels) stays on every panel: a swatch, then the arrow, shows two panels at once.
    /// </summary>
    Monkey ColoursWithAnArrowEverywhere(int seed)
    {
        fx.Scene("Colours", """
            objects:
              - name: Lesson
                size: [0, 0]
                controllers:
                  evs_colours: {panels: [Panels/Red, Panels/Green, Panels/Blue]}
              - name: Panels
                stretch: true
                children:
                  - {name: Red, stretch: true}
                  - {name: Green, stretch: true, active: false}
                  - {name: Blue, stretch: true, active: false}
              - {name: Next, anchor: [1, 0.5], pos: [-100, 0], size: [160, 160], image: {color: "#FFFFFF"}, button: {click: evs_colours.nxt_btn_select}}
              - {name: Swatch 0, anchor: [0, 0], pos: [150, 100], size: [160, 160], image: {color: "#FF0000"}, button: {click: evs_colours.menu_select, arg: 0}}
              - {name: Swatch 1, anchor: [0, 0], pos: [350, 100], size: [160, 160], image: {color: "#00FF00"}, button: {click: evs_colours.menu_select, arg: 1}}
              - {name: Swatch 2, anchor: [0, 0], pos: [550, 100], size: [160, 160], image: {color: "#0000FF"}, button: {click: evs_colours.menu_select, arg: 2}}
            """);
        return new Monkey(new MonkeyOptions
        {
            Seed = seed,
            Events = 20_000,
            ContentRoot = fx.Root,
            FirstScene = "Colours",
            Scenes = new[] { "Colours" },
            HubOf = _ => null,
            HubSceneOf = _ => null,
        });
    }

    [Fact]
    public void A_content_fault_a_child_can_reach_ends_the_run_with_its_seed_step_and_steps_the_same_each_time()
    {
        var first = Assert.Throws<MonkeyFailure>(() => ColoursWithAnArrowEverywhere(seed: 5).Run()).Message;
        output.WriteLine(first);
        Assert.Matches(@"^monkey seed 5, step [1-9]\d* \(frame \d+ of it\): jump pager: evs_colours on 'Lesson': panels shown (1,2|0,1) of 3", first);
        Assert.Contains("last steps of seed 5:", first);
        // The step that broke it is the last one listed.
        var step = System.Text.RegularExpressions.Regex.Match(first, @"step (\d+)").Groups[1].Value;
        var steps = first.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith(step + ": ", steps[^1]);

        var again = Assert.Throws<MonkeyFailure>(() => ColoursWithAnArrowEverywhere(seed: 5).Run()).Message;
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_seed_replays_its_run_exactly()
    {
        MonkeyReport Run(string dir)
        {
            Directory.CreateDirectory(dir);
            return new Monkey(new MonkeyOptions { Seed = 42, Events = 1500, DataDir = dir }).Run();
        }
        var a = Run(Path.Combine(data.Path, "a"));
        var b = Run(Path.Combine(data.Path, "b"));
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Launches, b.Launches);
        Assert.Equal(a.Visits, b.Visits);
        Assert.Equal(a.Checks, b.Checks);
        Assert.True(a.Visits.Count > 10, $"the run reached only {a.Visits.Count} scenes");
    }
}
