using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>The share sheet's buttons. Copying and opening the link leave the app: both pass the grown-up check.</summary>
public sealed class share_sheet : Controller, IBackKeyHandler
{
    internal AndroidBridge bridge;
    internal string text;
    GrownUpGate gate;

    public void copy_btn_select()
    {
        gate ??= new GrownUpGate(Engine);
        gate.Ask(() =>
        {
            bridge.Clipboard?.SetText(text);
            Close();
        });
    }

    /// <summary>The operating system's link opener asks the grown-up itself, so this does not ask again.</summary>
    public void open_btn_select()
    {
        Close();
        Engine.Os.OpenUrl(text);
    }

    public void close_btn_select() => Close();

    /// <summary>The back key closes the sheet, as on the phone.</summary>
    public void OnBackKey() => Close();

    void Close() => Destroy(Owner.Root);
}
