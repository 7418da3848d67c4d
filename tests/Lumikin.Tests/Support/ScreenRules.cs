using System.Reflection;
using Lumikin.App.Practice;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Platform = Lumikin.Platform;

namespace Lumikin.Tests.Support;

/// <summary>
/// The rules the app keeps on every screen whatever a child does, checked on the picture as it is
/// drawn: after the frame's starts, input, handlers and timers, before a requested scene load takes
/// effect, so what is checked is what the child sees. Screens are recognised by the controllers
/// they carry, by the shape of their fields, so a lesson screen added later is checked as soon as
/// its scene carries one of these controllers.
/// </summary>
/// <remarks>
/// Give <see cref="AtDraw"/> to the host as its draw step and call <see cref="AfterFrame"/> after
/// every frame; the first rule broken is kept in <see cref="Broken"/>.
/// </remarks>
public sealed class ScreenRules
{
    readonly HeadlessHost app;
    readonly Func<string, string> hubOf;
    readonly Dictionary<string, long> checks = new(StringComparer.Ordinal);
    readonly List<(string rule, Controller owner, Func<string> check)> onScreen = new();
    readonly Dictionary<AscendingOrder_exp, bool> checkButtonBeforeHold = new();
    int builtFor = -1;
    int faultsSeen;
    SceneObject music;
    SoundPlayer musicPlayer;

    /// <param name="hubOf">The hub value each scene must leave in "current_scene"; null where the rule does not apply.</param>
    public ScreenRules(HeadlessHost app, Func<string, string> hubOf)
    {
        this.app = app;
        this.hubOf = hubOf;
        faultsSeen = app.Engine.Log.Faults.Count;
    }

    /// <summary>The first rule broken, with what was seen; null while every rule holds.</summary>
    public string Broken { get; private set; }

    /// <summary>How many times each rule was checked.</summary>
    public IReadOnlyDictionary<string, long> Checks => checks;

    public long Checked => checks.Values.Sum();

    /// <summary>Frames in which an exercise's check button took presses: the rule was seen both ways.</summary>
    public long CheckButtonOnFrames { get; private set; }

    Platform.Engine Engine => app.Engine;

    void Count(string rule) => checks[rule] = checks.GetValueOrDefault(rule) + 1;

    void Break(string why) => Broken ??= why;

    /// <summary>The draw step: every rule of the screen as it is about to be shown.</summary>
    public void AtDraw()
    {
        if (Broken != null) return;
        try
        {
            MusicRule();
            HubRule();
            if (builtFor != Engine.Scenes.History.Count) Collect();
            foreach (var (rule, owner, check) in onScreen)
            {
                if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy || !Started(owner)) continue;
                Count(rule);
                var why = check();
                if (why != null) { Break($"{rule}: {owner.GetType().Name} on '{owner.Owner.Path}': {why}"); return; }
            }
        }
        catch (Exception e)
        {
            // A reference or an array the scene left empty or short: the screen cannot keep its rule.
            Break($"the screen could not be checked: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>After the frame: no handler may have faulted.</summary>
    public void AfterFrame()
    {
        Count("no fault");
        var faults = Engine.Log.Faults;
        if (faults.Count > faultsSeen) Break($"a handler faulted: {faults[faultsSeen]}");
        faultsSeen = faults.Count;
    }

    /// <summary>
    /// Exactly one music object once Home has started, always the first one, whose sound was
    /// started once and never again.
    /// </summary>
    void MusicRule()
    {
        if (music == null)
        {
            if (Engine.Scenes.Current != SceneNames.Home) return;
            music = LiveMusic().FirstOrDefault();
            musicPlayer = music?.GetComponent<SoundPlayer>();
            if (music == null) { Break("music: Home started without a music object"); return; }
        }
        Count("music");
        var live = LiveMusic().ToList();
        if (live.Count != 1 || live[0] != music)
            Break($"music: {live.Count} music object(s) in '{Engine.Scenes.Current}'{(live.Contains(music) ? "" : ", the first one gone")}");
        else if (musicPlayer == null || musicPlayer.PlayVersion != 1 || !musicPlayer.IsPlaying)
            Break($"music: the music was started {musicPlayer?.PlayVersion ?? 0} time(s) and is {(musicPlayer?.IsPlaying == true ? "" : "not ")}playing");
    }

    IEnumerable<SceneObject> LiveMusic() =>
        Engine.Roots.SelectMany(Tree).Where(o => o.Tag == Tags.Music && !o.IsDestroyed && !o.IsDestroyPending);

    static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    /// <summary>From the first Home on, "current_scene" holds the hub of the scene showing.</summary>
    void HubRule()
    {
        if (music == null) return;
        var scene = Engine.Scenes.Current;
        var expected = hubOf(scene);
        if (expected == null) return;
        Count("current_scene");
        var stored = app.Prefs.GetString(PrefKeys.CurrentScene);
        if (stored != expected) Break($"current_scene: '{stored}' while '{scene}' of the hub '{expected}' shows");
    }

    // ---------------- the screens' own rules ----------------

    static readonly FieldInfo StartedField = typeof(Controller).GetField("started", BindingFlags.Instance | BindingFlags.NonPublic);

    static bool Started(Controller c) => (bool)StartedField.GetValue(c);

    const BindingFlags AnyField = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static FieldInfo FieldOf(Type t, string name, Type type)
    {
        for (; t != null && t != typeof(Controller); t = t.BaseType)
        {
            var f = t.GetField(name, AnyField | BindingFlags.DeclaredOnly);
            if (f != null) return f.FieldType == type ? f : null;
        }
        return null;
    }

    static bool HasHandler(Type t, string name) => t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public) != null;

    /// <summary>The rules of the controllers in the scene now, found once per scene load.</summary>
    void Collect()
    {
        builtFor = Engine.Scenes.History.Count;
        onScreen.Clear();
        checkButtonBeforeHold.Clear();
        foreach (var o in Engine.AllObjects())
            foreach (var c in o.GetComponents<Controller>())
                foreach (var (rule, check) in RulesOf(c))
                    onScreen.Add((rule, c, check));
    }

    IEnumerable<(string rule, Func<string> check)> RulesOf(Controller c)
    {
        var t = c.GetType();
        var one = typeof(SceneObject);
        var many = typeof(SceneObject[]);

        // An indexed pager: a row of panels, the index of the one showing, a button each way.
        var row = FieldOf(t, "panel_1", many) ?? FieldOf(t, "all", many);
        var count = FieldOf(t, "count", typeof(int));
        var pre = FieldOf(t, "pre_btn", one);
        var next = FieldOf(t, "next_btn", one);
        // A controller whose scene left its panels empty pages nothing here (a hub's controller that
        // only serves a topic screen's home and back buttons): it has no paging rule to keep.
        bool Set(params FieldInfo[] fields) => fields.All(f => f != null && f.GetValue(c) != null);
        if (Set(row, count, pre, next))
            yield return ("indexed pager", () => IndexedPager((SceneObject[])row.GetValue(c), (int)count.GetValue(c),
                (SceneObject)pre.GetValue(c), (SceneObject)next.GetValue(c)));

        // Named panels joined in pairs (chained pagers, two-page screens, the rhyme chooser, the
        // ordering demonstration): exactly one of the panels its handlers switch is showing.
        var first = FieldOf(t, "panel_1", one);
        if (Set(first, FieldOf(t, "panel_2", one)))
        {
            int pairs = 1;
            while (pairs < 4 && HasHandler(t, $"right{pairs}_btn_select")) pairs++;
            var panels = Enumerable.Range(1, pairs + 1).Select(i => FieldOf(t, $"panel_{i}", one)).TakeWhile(f => f != null).ToArray();
            yield return ("page pair", () => OnePanel(panels.Select(f => (SceneObject)f.GetValue(c)).ToArray()));
            if (panels.Length == 2 && Set(pre, next))
                yield return ("page pair", () => PairButtons((SceneObject)panels[0].GetValue(c), (SceneObject)panels[1].GetValue(c),
                    (SceneObject)pre.GetValue(c), (SceneObject)next.GetValue(c)));
        }

        // A jump pager: its panels by number, exactly one showing.
        var jump = FieldOf(t, "panels", many);
        if (Set(jump) && HasHandler(t, "menu_select"))
            yield return ("jump pager", () => OnePanel((SceneObject[])jump.GetValue(c)));

        // The stories: the chooser alone, or exactly one page of one story.
        var chooser = FieldOf(t, "home_panel", one);
        var stories = new[] { "lions", "bears", "peacock", "crow" }.Select(n => FieldOf(t, n, many)).ToArray();
        if (Set(chooser) && Set(stories))
            yield return ("stories", () => Stories((SceneObject)chooser.GetValue(c), stories.Select(f => (SceneObject[])f.GetValue(c)).ToArray()));

        if (c is AscendingOrder_exp exercise)
            yield return ("check button", () => CheckButton(exercise));
    }

    static string Shown(IEnumerable<int> indices) => indices.Any() ? string.Join(",", indices) : "none";

    static string IndexedPager(SceneObject[] panels, int index, SceneObject pre, SceneObject next)
    {
        var shown = Enumerable.Range(0, panels.Length).Where(i => panels[i].ActiveSelf).ToList();
        if (index < 0 || index >= panels.Length) return $"index {index} outside its {panels.Length} panels (shown: {Shown(shown)})";
        if (shown.Count != 1 || shown[0] != index) return $"panels shown {Shown(shown)} at index {index}";
        if (pre.ActiveSelf != index > 0) return $"backward button {(pre.ActiveSelf ? "shown" : "hidden")} on panel {index} of {panels.Length}";
        if (next.ActiveSelf != index < panels.Length - 1) return $"forward button {(next.ActiveSelf ? "shown" : "hidden")} on panel {index} of {panels.Length}";
        return null;
    }

    static string OnePanel(SceneObject[] panels)
    {
        var shown = Enumerable.Range(0, panels.Length).Where(i => panels[i].ActiveSelf).ToList();
        return shown.Count == 1 ? null : $"panels shown {Shown(shown)} of {panels.Length} (index from 0)";
    }

    static string PairButtons(SceneObject first, SceneObject second, SceneObject pre, SceneObject next)
    {
        if (next.ActiveSelf != first.ActiveSelf) return $"forward button {(next.ActiveSelf ? "shown" : "hidden")} while the first page is {(first.ActiveSelf ? "shown" : "hidden")}";
        if (pre.ActiveSelf != second.ActiveSelf) return $"backward button {(pre.ActiveSelf ? "shown" : "hidden")} while the second page is {(second.ActiveSelf ? "shown" : "hidden")}";
        return null;
    }

    static string Stories(SceneObject chooser, SceneObject[][] stories)
    {
        var shown = stories.SelectMany((pages, s) => pages.Select((p, i) => (p, name: $"story {s + 1} page {i}")))
            .Where(x => x.p.ActiveSelf).Select(x => x.name).ToList();
        if (chooser.ActiveSelf && shown.Count == 0) return null;
        if (!chooser.ActiveSelf && shown.Count == 1) return null;
        return $"chooser {(chooser.ActiveSelf ? "shown" : "hidden")} with {(shown.Count == 0 ? "no page" : string.Join(", ", shown))}";
    }

    static readonly FieldInfo Held = typeof(drag_control).GetField("move_bool", AnyField);

    /// <summary>
    /// With no token held, the check button takes presses exactly when every token has an answer
    /// and no two answers are the same; while one is held it keeps what it was before the press.
    /// </summary>
    string CheckButton(AscendingOrder_exp exercise)
    {
        var tokens = exercise.drag_list.Select(t => t.GetComponent<drag_control>()).ToList();
        bool on = exercise.check_btn.Interactable;
        var held = tokens.Where(t => (bool)Held.GetValue(t)).ToList();
        if (held.Count > 0)
        {
            if (checkButtonBeforeHold.TryGetValue(exercise, out var before) && before != on)
                return $"check button turned {(on ? "on" : "off")} while '{held[0].Owner.Name}' is held";
            return null;
        }
        if (on) CheckButtonOnFrames++;
        var answers = tokens.Select(t => t.my_ans).ToList();
        bool rule = answers.All(a => a != "") && answers.Distinct(StringComparer.Ordinal).Count() == answers.Count;
        checkButtonBeforeHold[exercise] = on;
        return on == rule ? null : $"check button {(on ? "on" : "off")} with answers [{string.Join(", ", answers.Select(a => $"\"{a}\""))}]";
    }

    // ---------------- the preference file ----------------

    /// <summary>Every preference key the app has.</summary>
    public static readonly string[] PreferenceKeys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()).ToArray();

    /// <summary>
    /// The preference file read afresh, as the next launch reads it: whole, undamaged, with every
    /// key the app holds and the same value. Null when it is so.
    /// </summary>
    public static string PreferencesOnDisk(Preferences live)
    {
        if (live.Directory == null) return null;
        var read = new Preferences(live.Directory);
        if (read.DamagedCopy != null) return $"preferences: the file was damaged (set aside as '{Path.GetFileName(read.DamagedCopy)}')";
        foreach (var key in PreferenceKeys)
        {
            if (live.HasKey(key) != read.HasKey(key)) return $"preferences: '{key}' is {(live.HasKey(key) ? "missing from" : "only in")} the file";
            if (live.GetInt(key) != read.GetInt(key) || live.GetString(key) != read.GetString(key))
                return $"preferences: '{key}' reads {Value(read, key)} from the file but the app holds {Value(live, key)}";
        }
        return null;
    }

    static string Value(Preferences p, string key) => p.GetString(key) is { Length: > 0 } s ? $"\"{s}\"" : p.GetInt(key).ToString();
}
