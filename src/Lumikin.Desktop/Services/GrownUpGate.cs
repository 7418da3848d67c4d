using System.Globalization;
using System.Security.Cryptography;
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
/// and the wait outlive closing and reopening the check. They outlive the run too: they are kept in
/// <see cref="StateFileName"/> in the data folder, with the wait's end by the wall clock, so closing
/// or killing the app and starting it again clears nothing. Only a right answer clears them. What
/// was typed is never kept nor logged. Main thread only.
/// </remarks>
public sealed class GrownUpGate : IEngineService
{
    public const string OverlayName = "grownup_check";
    public const int MaxDigits = 3;
    public const double FirstPause = 2, LongestPause = 3600;

    /// <summary>The file, beside the preferences, that keeps the wrong answers and the wait's end.</summary>
    public const string StateFileName = "grown-up-check.txt";
    public static readonly KeyValueStore.Format StateLayout =
        new(StateFileName, "lumikin-grown-up-check 1", "grown-up check", MaxFileBytes: 4096, MaxKeyLength: 32, MaxTextLength: 64);
    const string WrongKey = "wrong", PauseEndsKey = "pause_ends";

    /// <summary>The smallest and largest answer: two two-digit numbers whose sum has three digits.</summary>
    public const int LowestSum = 101, HighestSum = 198;

    Engine engine;
    KeyValueStore state;
    grownup_check check;
    Action passed;
    double pausedUntil;
    int first, second;

    /// <summary>The wall clock the wait is kept by from one run to the next. Replaced in tests.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>A uniform whole number in [min, max): a cryptographic source unless replaced (in tests).</summary>
    public Func<int, int, int> Draw { get; set; } = RandomNumberGenerator.GetInt32;

    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (this.engine == engine) return;
        if (this.engine != null) throw new InvalidOperationException("the grown-up check already serves another engine");
        this.engine = engine;
        Restore();
    }

    public bool IsOpen => check != null && check.Owner is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>Wrong answers since the last right one, over every run on this data folder.</summary>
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

    /// <summary>
    /// Every answer from 101 to 198 is as likely as any other (1 in 98), so no guess does better
    /// than another; then the first number is drawn among those that make that sum.
    /// </summary>
    void NewSum()
    {
        int sum = Draw(LowestSum, HighestSum + 1);
        first = Draw(Math.Max(11, sum - 99), Math.Min(99, sum - 11) + 1);
        second = sum - first;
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
        if (int.Parse(Entry, CultureInfo.InvariantCulture) == first + second)
        {
            WrongAnswers = 0;
            pausedUntil = 0;
            Keep();
            var action = passed;
            Close();
            action?.Invoke();
            return;
        }
        WrongAnswers = WrongAnswers == int.MaxValue ? WrongAnswers : WrongAnswers + 1;
        pausedUntil = engine.Time.UnscaledTime + PauseAfter(WrongAnswers);
        Keep();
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

    // ---------------- kept across runs ----------------

    /// <summary>The wrong answers and what is left of the wait, as an earlier run left them.</summary>
    void Restore()
    {
        var folder = engine.Prefs.Directory;
        state = folder != null ? new KeyValueStore(StateLayout, folder, engine.Log.Info) : new KeyValueStore(StateLayout);
        WrongAnswers = Math.Max(0, state.GetInt(WrongKey));
        if (WrongAnswers == 0) return;
        // Never longer than the wait itself, whatever the clock did meanwhile; the whole wait when
        // its end cannot be read.
        double full = PauseAfter(WrongAnswers), left = full;
        if (DateTime.TryParseExact(state.GetString(PauseEndsKey), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var ends))
            left = Math.Clamp((ends.ToUniversalTime() - UtcNow()).TotalSeconds, 0, full);
        pausedUntil = engine.Time.UnscaledTime + left;
    }

    /// <summary>Writes the wrong answers and the wait's end, together, before the card changes.</summary>
    void Keep()
    {
        using (state.Batch())
        {
            if (WrongAnswers == 0)
            {
                state.Remove(WrongKey);
                state.Remove(PauseEndsKey);
                return;
            }
            state.SetInt(WrongKey, WrongAnswers);
            state.SetString(PauseEndsKey, UtcNow().AddSeconds(PauseLeft).ToString("O", CultureInfo.InvariantCulture));
        }
    }
}
