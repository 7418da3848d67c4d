using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The English sub-menus of action words and emotions, and of vowels and consonants.</summary>
public sealed class l_e_level_1 : Controller
{
    public void home_btn_select() => LoadScene(SceneNames.Home);
    public void back_btn_select() => LoadScene(SceneNames.EnglishLevel);
    public void vowels_back_btn_select() => LoadScene(SceneNames.VowelsConstants);
    public void vowels_btn_select() => LoadScene(SceneNames.Vowels);
    public void vowels_reload_btn_select() => LoadScene(SceneNames.Vowels);
    public void constants_btn_select() => LoadScene(SceneNames.Constants);
    public void constants_reload_btn_select() => LoadScene(SceneNames.Constants);
    public void Action_Words_btn_select() => LoadScene(SceneNames.ActionWords);
    public void Emotions_btn_select() => LoadScene(SceneNames.Emotions);
}
