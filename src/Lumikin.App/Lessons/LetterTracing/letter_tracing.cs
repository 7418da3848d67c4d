using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// The ways between the letters to trace: the choice of capital or small letters, opened from
/// the pre-writing screen, and each run of letters, which leads back to that choice.
/// </summary>
public sealed class letter_tracing : Controller
{
    public void back_btn_select() => LoadScene(SceneNames.EnglishRhymes);
    public void capitals_btn_select() => LoadScene(SceneNames.TraceCapitals);
    public void small_btn_select() => LoadScene(SceneNames.TraceSmall);
    public void letters_btn_select() => LoadScene(SceneNames.TraceLetters);
}
