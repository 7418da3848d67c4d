using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>The counting games lead back to the number page each was opened from.</summary>
public sealed class counting_back : Controller
{
    public void numbers_1to10_btn_select() => LoadScene(SceneNames.Numbers1To10);
    public void numbers_11to20_btn_select() => LoadScene(SceneNames.Numbers11To20);
}
