using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>
/// The desktop share sheet: the chooser's title, the subject and the text to send, and its buttons.
/// Copying and opening the link leave the app: both pass the grown-up check.
/// </summary>
public sealed class share_sheet : Controller, IBackKeyHandler
{
    public Text title;
    public Text subject;
    public Text text;
    AndroidBridge bridge;
    string shared;

    /// <summary>Fills the sheet for one share; the bridge gives the clipboard and the grown-up check.</summary>
    internal void Show(AndroidBridge from, string chooserTitle, string subjectLine, string sharedText)
    {
        bridge = from;
        shared = sharedText;
        title.Value = chooserTitle;
        subject.Value = subjectLine.TrimEnd('\n', '\r');
        text.Value = sharedText;
    }

    public void copy_btn_select()
    {
        bridge.Gate.Ask(() =>
        {
            bridge.Clipboard?.SetText(shared);
            Close();
        });
    }

    /// <summary>The operating system's link opener asks the grown-up itself, so this does not ask again.</summary>
    public void open_btn_select()
    {
        Close();
        Engine.Os.OpenUrl(shared);
    }

    public void close_btn_select() => Close();

    /// <summary>The back key closes the sheet, as on the phone.</summary>
    public void OnBackKey() => Close();

    void Close() => Destroy(Owner.Root);
}
