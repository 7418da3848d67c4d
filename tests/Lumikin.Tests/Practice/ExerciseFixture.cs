using System.Numerics;
using System.Text;
using Lumikin.App;
using Lumikin.App.Practice;
using Lumikin.Platform;

namespace Lumikin.Tests.Practice;

/// <summary>
/// A small ordering-exercise scene: five tokens on a home row, a row of slots above them, the
/// check, next and reset buttons and the two back buttons, and the manager, with its content
/// (questions, answers, slot values) given by the test. Canvas units are screen pixels here.
/// </summary>
public sealed class ExerciseFixture : IDisposable
{
    readonly Fixture fx = new();
    public void Dispose() => fx.Dispose();

    public string[] Questions { get; set; } = { "7,2,9,4,5", "6,1,8,3,5", "14,10,17,11,12", "9,3,15,5,8", "18,11,20,13,16" };
    public string[] Answers { get; set; } = { "4", "1", "5", "2", "3" };
    public string[] SlotValues { get; set; } = { "1", "2", "3", "4", "5" };
    public int Tokens { get; set; } = 5;
    /// <summary>How many entries the manager's lists of homes and marks get; the tokens' count unless set.</summary>
    public int? Homes { get; set; }
    public int? RightMarks { get; set; }
    public int? WrongMarks { get; set; }
    /// <summary>The size of a token's trigger area.</summary>
    public int TokenArea { get; set; } = 8;
    public bool WithManager { get; set; } = true;
    /// <summary>More objects, as YAML list entries at the root.</summary>
    public string Extra { get; set; } = "";
    public int Seed { get; set; } = 1;

    public HeadlessHost Host { get; private set; }

    public static string Token(int i) => $"Tokens/Token {i}";
    public static string Slot(int i) => $"Slots/Slot {i}";
    public static Vector2 HomeOf(int i) => new(100 + 200 * i, 100);
    public static Vector2 SlotCentre(int i) => new(100 + 200 * i, 400);

    public ExerciseFixture Start()
    {
        string List(IEnumerable<string> items) => "[" + string.Join(", ", items) + "]";
        string Quoted(IEnumerable<string> items) => List(items.Select(s => "\"" + s.Replace("\"", "\\\"") + "\""));
        var y = new StringBuilder("objects:\n");
        y.AppendLine("  - name: Slots");
        y.AppendLine("    stretch: true");
        y.AppendLine("    children:");
        for (int i = 0; i < SlotValues.Length; i++)
        {
            var c = SlotCentre(i);
            y.AppendLine($"      - {{name: Slot {i}, tag: drop, anchor: [0, 0], pos: [{c.X}, {c.Y}], size: [120, 120], image: {{color: \"#FFFFFF\", hit: false}}, trigger: ~, " +
                         $"controllers: {{ItemSlot: {{val: \"{SlotValues[i]}\"}}}}}}");
        }
        y.AppendLine("  - name: Tokens");
        y.AppendLine("    stretch: true");
        y.AppendLine("    children:");
        for (int i = 0; i < Tokens; i++)
        {
            var h = HomeOf(i);
            y.AppendLine($"      - name: Token {i}");
            y.AppendLine($"        anchor: [0, 0]");
            y.AppendLine($"        pos: [{h.X}, {h.Y}]");
            y.AppendLine("        size: [100, 100]");
            y.AppendLine("        image: {color: \"#3D8FE0\"}");
            y.AppendLine($"        trigger: {{size: [{TokenArea}, {TokenArea}]}}");
            y.AppendLine($"        events: {{down: drag_control.mouse_down, up: drag_control.mouse_up, target: \"{Token(i)}\"}}");
            y.AppendLine("        controllers: {drag_control: {}}");
            y.AppendLine("        children:");
            y.AppendLine("          - {name: Label, stretch: true, text: \"\"}");
            y.AppendLine("          - {name: Right, active: false, size: [20, 20], image: {color: \"#3FAE49\", hit: false}}");
            y.AppendLine("          - {name: Wrong, active: false, size: [20, 20], image: {color: \"#F29E4C\", hit: false}}");
        }
        foreach (var (name, handler, x) in new[] { ("Check", "check_btn_select", 1180), ("Next", "next_btn_select", 1040), ("Reset", "reset_btn_select", 900),
                     ("Back Up", "ascending_exp_back_btn_select", 760), ("Back Down", "descending_exp_back_btn_select", 620) })
        {
            var active = name == "Next" ? "false" : "true";
            var interactable = name == "Check" ? ", interactable: false" : "";
            y.AppendLine($"  - {{name: {name}, active: {active}, anchor: [0, 0], pos: [{x}, 640], size: [100, 100], image: {{color: \"#FF8A3D\"}}, " +
                         $"button: {{click: AscendingOrder_exp.{handler}{interactable}}}}}");
        }
        if (WithManager)
        {
            y.AppendLine("  - name: Manager");
            y.AppendLine("    size: [0, 0]");
            y.AppendLine("    controllers:");
            y.AppendLine("      AscendingOrder_exp:");
            y.AppendLine($"        drag_list: {List(Enumerable.Range(0, Tokens).Select(Token))}");
            y.AppendLine($"        answers: {Quoted(Answers)}");
            y.AppendLine($"        pos: {List(Enumerable.Repeat("[0, 0]", Homes ?? Tokens))}");
            y.AppendLine($"        questions_list: {Quoted(Questions)}");
            y.AppendLine("        check_btn: Check");
            y.AppendLine($"        correct_img: {List(Enumerable.Range(0, RightMarks ?? Tokens).Select(i => Token(i) + "/Right"))}");
            y.AppendLine($"        wrong_img: {List(Enumerable.Range(0, WrongMarks ?? Tokens).Select(i => Token(i) + "/Wrong"))}");
            y.AppendLine("        next_btn: Next");
            y.AppendLine("        reset_btn: Reset");
        }
        else
        {
            // The buttons' handlers need some object carrying the manager's class; this one is not named "Manager".
            y.AppendLine("  - {name: Someone Else, size: [0, 0], controllers: {AscendingOrder_exp: {check_btn: Check}}}");
        }
        y.Append(Extra);
        fx.Scene("Exercise", y.ToString());
        Host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly }, seed: Seed);
        Host.Boot("Exercise");
        return this;
    }

    public AscendingOrder_exp Manager => Host.Obj("Manager").GetComponent<AscendingOrder_exp>();
    public drag_control Control(int i) => Host.Obj(Token(i)).GetComponent<drag_control>();
    public string Label(int i) => Host.Obj(Token(i) + "/Label").GetComponent<Text>().Value;
    public string[] Labels => Enumerable.Range(0, Tokens).Select(Label).ToArray();
    public string[] Answered => Enumerable.Range(0, Tokens).Select(i => Control(i).my_ans).ToArray();
    public Vector2 Where(int i) => Host.CentreOf(Token(i));
    public bool CheckOn => Host.Obj("Check").GetComponent<Button>().Interactable;
    public bool Shown(string path) => Host.Shown(path);

    /// <summary>The home spot (0 to 4) token i stands on now, or -1.</summary>
    public int HomeIndex(int i)
    {
        var p = Where(i);
        for (int h = 0; h < 5; h++) if (Vector2.Distance(p, HomeOf(h)) < 0.01f) return h;
        return -1;
    }

    /// <summary>Which mark each token shows: 'R' right, 'W' wrong, '-' none ('?' both).</summary>
    public string Marks => new(Enumerable.Range(0, Tokens).Select(i =>
        (Shown(Token(i) + "/Right"), Shown(Token(i) + "/Wrong")) switch { (true, false) => 'R', (false, true) => 'W', (false, false) => '-', _ => '?' }).ToArray());

    /// <summary>Drags token i with the pointer, from wherever it stands, to a point; it must be on top where it is taken.</summary>
    public void DragTo(int i, Vector2 to)
    {
        var hit = Host.Engine.HitTest(Where(i));
        if (hit?.GetComponentInParent<drag_control>() != Control(i))
            throw new InvalidOperationException($"token {i} is covered by '{hit?.Path}' where it stands");
        Host.Drag(Where(i), to);
    }

    /// <summary>Takes token i off to empty space between the rows.</summary>
    public void TakeAway(int i) => DragTo(i, new Vector2(500, 250));

    public void DragToSlot(int token, int slot) => DragTo(token, SlotCentre(slot) + new Vector2(17, -23));

    /// <summary>Puts token i on the slot that carries <paramref name="value"/>.</summary>
    public void Place(int token, string value) => DragToSlot(token, Array.IndexOf(SlotValues, value));

    public IReadOnlyList<string> Faults => Host.Engine.Log.Faults;
}
