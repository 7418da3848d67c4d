using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>
/// Stands between the child and anything that leaves the app (a store page, a copied link): the sum
/// of two two-digit numbers, typed on a number pad and confirmed with OK. A grown-up answers in a
/// few seconds; a child of three to six can neither work it out nor tap past it, as there is no
/// answer to pick, only digits to type. Every wrong answer makes the pad wait twice as long as the
/// last time (2, 4, 8 ... seconds, at most an hour) before it takes the next try.
/// </summary>
/// <remarks>
/// One gate serves a run: the link opener and the share sheet ask the same one, so the wrong answers
/// and the wait outlive closing and reopening the check. Only a right answer clears them.
/// Main thread only.
/// </remarks>
public sealed class GrownUpGate : IEngineService
{
    public const string OverlayName = "grownup_check";
    public const int MaxDigits = 3;
    public const double FirstPause = 2, LongestPause = 3600;

    Engine engine;
    grownup_check check;
    Action passed;
    double pausedUntil;
    int first, second;

    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (this.engine != null && this.engine != engine) throw new InvalidOperationException("the grown-up check already serves another engine");
        this.engine = engine;
    }

    public bool IsOpen => check != null && check.Owner is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>Wrong answers since the last right one, this run.</summary>
    public int WrongAnswers { get; private set; }

    /// <summary>Seconds the pad still waits before it takes another try; 0 when it takes one now.</summary>
    public double PauseLeft => engine == null ? 0 : Math.Max(0, pausedUntil - engine.Time.UnscaledTime);

    /// <summary>The wait that follows the <paramref name="wrong"/>-th wrong answer in a row.</summary>
    public static double PauseAfter(int wrong) =>
        wrong <= 0 ? 0 : Math.Min(LongestPause, FirstPause * Math.Pow(2, Math.Min(wrong - 1, 30)));

    /// <summary>The sum on the card, such as "57 + 68 = ?".</summary>
    public string Question => $"{first} + {second} = ?";

    /// <summary>The digits typed so far.</summary>
    public string Entry { get; private set; } = "";

    /// <summary>
    /// Asks the grown-up; <paramref name="onPassed"/> runs on the main thread after a right answer,
    /// and never after a cancel. While the check shows, a second ask is ignored.
    /// </summary>
    public void Ask(Action onPassed)
    {
        if (engine == null) throw new InvalidOperationException("the grown-up check is not attached to an engine");
        if (IsOpen) return;
        var opened = Overlays.Open<grownup_check>(engine, OverlayName);
        if (opened == null) return; // logged; nothing leaves the app
        check = opened;
        passed = onPassed;
        Entry = "";
        NewSum();
        check.Show(this);
    }

    void NewSum()
    {
        // Two two-digit numbers whose sum has three digits: 101 to 198.
        first = engine.Random.Range(11, 100);
        second = engine.Random.Range(Math.Max(11, 101 - first), 100);
    }

    internal void Type(int digit)
    {
        if (!IsOpen || PauseLeft > 0 || digit is < 0 or > 9 || Entry.Length >= MaxDigits) return;
        Entry += (char)('0' + digit);
    }

    internal void Delete()
    {
        if (!IsOpen || PauseLeft > 0 || Entry.Length == 0) return;
        Entry = Entry[..^1];
    }

    /// <summary>OK: a right answer closes the check and lets the action run; a wrong one brings a new sum and a longer wait.</summary>
    internal void Submit()
    {
        if (!IsOpen || PauseLeft > 0 || Entry.Length == 0) return;
        if (int.Parse(Entry) == first + second)
        {
            WrongAnswers = 0;
            pausedUntil = 0;
            var action = passed;
            Close();
            action?.Invoke();
            return;
        }
        WrongAnswers++;
        pausedUntil = engine.Time.UnscaledTime + PauseAfter(WrongAnswers);
        Entry = "";
        NewSum();
    }

    /// <summary>Cancel or the back key: the check closes and nothing leaves the app. The wait stays.</summary>
    internal void Close()
    {
        passed = null;
        Entry = "";
        if (IsOpen) engine.Destroy(check.Owner.Root);
        check = null;
    }
}
