namespace Lumikin.Platform;

/// <summary>
/// Stands between the child and anything that leaves the app (a store page, a share action): a
/// small sum a young child cannot do alone, with a cancel. Only a right answer lets the action run.
/// </summary>
public sealed class GrownUpGate
{
    public const string OverlayName = "grownup_check";
    readonly Engine engine;
    SceneObject open;

    public GrownUpGate(Engine engine) { this.engine = engine; }

    public bool IsOpen => open != null && !open.IsDestroyed && !open.IsDestroyPending;

    /// <summary>Asks the grown-up; <paramref name="passed"/> runs on the main thread after a right answer.</summary>
    public void Ask(Action passed)
    {
        if (IsOpen) return;
        open = engine.OpenOverlay(OverlayName);
        var check = open?.GetComponent<grownup_check>() ?? FindIn(open);
        if (check == null)
        {
            engine.Log.Info("grown-up check is missing; the action was not taken");
            if (open != null) engine.Destroy(open);
            open = null;
            return;
        }
        check.Begin(passed);
    }

    static grownup_check FindIn(SceneObject root)
    {
        grownup_check found = null;
        root?.ForEachInTree(o => found ??= o.GetComponent<grownup_check>());
        return found;
    }
}

/// <summary>The grown-up check's dialog: a sum, three answers to pick from, and a cancel.</summary>
public sealed class grownup_check : Controller, IBackKeyHandler
{
    public Text question;
    public Text[] answer_labels;
    Action passed;
    int right;
    int[] offered = new int[3];

    /// <summary>The sum shown now, such as "7 + 5", and the answers offered.</summary>
    public string Question => question?.Value;
    public int RightAnswer => right;
    public IReadOnlyList<int> Offered => offered;

    internal void Begin(Action onPassed)
    {
        passed = onPassed;
        NewSum();
    }

    void NewSum()
    {
        int a = Engine.Random.Range(3, 10), b = Engine.Random.Range(3, 10);
        right = a + b;
        question.Value = $"{a} + {b} = ?";
        int place = Engine.Random.Range(0, 3);
        var used = new HashSet<int> { right };
        for (int i = 0; i < 3; i++)
        {
            if (i == place) { offered[i] = right; continue; }
            int wrong;
            do wrong = right + Engine.Random.Range(-4, 5); while (wrong < 2 || !used.Add(wrong));
            offered[i] = wrong;
        }
        for (int i = 0; i < 3 && i < answer_labels.Length; i++) answer_labels[i].Value = offered[i].ToString();
    }

    /// <summary>An answer button; a wrong pick brings a new sum.</summary>
    public void answer_select(int index)
    {
        if (index < 0 || index >= offered.Length) return;
        if (offered[index] != right) { NewSum(); return; }
        var action = passed;
        passed = null;
        Destroy(Owner.Root);
        action?.Invoke();
    }

    public void cancel_select()
    {
        passed = null;
        Destroy(Owner.Root);
    }

    /// <summary>The back key cancels, as the close button does.</summary>
    public void OnBackKey() => cancel_select();
}
