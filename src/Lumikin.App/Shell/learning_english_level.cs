using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The English hub menu; also serves the home and back buttons of the English topic screens.</summary>
public sealed class learning_english_level : Controller
{
    SceneObject env;

    protected override void Start() => Prefs.SetString(PrefKeys.CurrentScene, HubValues.English);

    public void home_btn_select()
    {
        LoadScene(SceneNames.Home);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void back_btn_select()
    {
        LoadScene(SceneNames.EnglishLevel);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void Action_Words_Emotions_select() => LoadScene(SceneNames.ActionWordsEmotions);
    public void vowels_constants_select() => LoadScene(SceneNames.VowelsConstants);
    public void pre_writing_select() => LoadScene(SceneNames.EnglishRhymes);
    public void Capital_Letter_AtoZ_select() => LoadScene(SceneNames.CapitalLetters);
    public void small_Letter_AtoZ_select() => LoadScene(SceneNames.SmallLetters);
    public void family_words_select() => LoadScene(SceneNames.FamilyWords);
    public void sight_words_select() => LoadScene(SceneNames.SightWords);
    public void Stories_select() => LoadScene(SceneNames.Stories);
    public void Flash_Cards_select() => LoadScene(SceneNames.FlashCards);
}
