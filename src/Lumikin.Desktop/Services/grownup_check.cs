using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>
/// The grown-up check's card: the sum, the digits typed, what to do or how long to wait, a number
/// pad (0-9, delete, OK) and a cancel. What it shows comes from the gate, which judges the answers.
/// </summary>
public sealed class grownup_check : Controller, IBackKeyHandler
{
    public const string Hint = "Type the answer, then press OK.";

    public Text question;
    public Text entry;
    public Text status;
    /// <summary>The keys; they take no touch while the gate makes the grown-up wait.</summary>
    public CanvasGroup pad;
    GrownUpGate gate;

    internal void Show(GrownUpGate gate)
    {
        this.gate = gate;
        Refresh();
    }

    public void digit_select(int digit) { gate?.Type(digit); Refresh(); }

    public void delete_select() { gate?.Delete(); Refresh(); }

    public void ok_select() { gate?.Submit(); Refresh(); }

    public void cancel_select()
    {
        if (gate != null) gate.Close();
        else Destroy(Owner.Root);
    }

    /// <summary>The back key cancels, as the close button does.</summary>
    public void OnBackKey() => cancel_select();

    /// <summary>The wait counts down on the card, and the keys wake when it is over.</summary>
    protected override void Update() => Refresh();

    void Refresh()
    {
        if (gate == null) return;
        question.Value = gate.Question;
        entry.Value = gate.Entry;
        double wait = gate.PauseLeft;
        pad.Interactable = wait <= 0;
        status.Value = wait > 0 ? $"Not quite. Next try in {Duration(wait)}." : Hint;
    }

    /// <summary>"8 seconds", "1 minute", "2 minutes 8 seconds": whole seconds, rounded up.</summary>
    public static string Duration(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        string Unit(int n, string unit) => n == 1 ? $"1 {unit}" : $"{n} {unit}s";
        if (s < 60) return Unit(s, "second");
        return s % 60 == 0 ? Unit(s / 60, "minute") : $"{Unit(s / 60, "minute")} {Unit(s % 60, "second")}";
    }
}
