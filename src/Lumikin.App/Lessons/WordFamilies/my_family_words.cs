using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The word-family sub-menu, and the word list of each family: an overview and one panel per word.</summary>
public sealed class my_family_words : Controller
{
    public SceneObject home_panel;
    public SceneObject[] ab_list;
    public int current_num;

    public void home_btn_select() => LoadScene(SceneNames.Home);
    public void back_btn_select() => LoadScene(SceneNames.EnglishLevel);
    public void ab_back_btn_select() => LoadScene(SceneNames.FamilyWords);
    public void ab_btn_select() => LoadScene(SceneNames.FamilyWordsAb);
    public void ad_btn_select() => LoadScene(SceneNames.FamilyWordsAd);
    public void at_btn_select() => LoadScene(SceneNames.FamilyWordsAt);
    public void ag_btn_select() => LoadScene(SceneNames.FamilyWordsAg);
    public void am_btn_select() => LoadScene(SceneNames.FamilyWordsAm);
    public void ap_btn_select() => LoadScene(SceneNames.FamilyWordsAp);
    public void an_btn_select() => LoadScene(SceneNames.FamilyWordsAn);

    /// <summary>Opens entry <paramref name="num"/> from the overview.</summary>
    public void ab_list_select(int num)
    {
        current_num = num;
        home_panel.SetActive(false);
        ab_list[num].SetActive(true);
    }

    /// <summary>Back from the open entry to the overview.</summary>
    public void ab_list_back_btn_select()
    {
        home_panel.SetActive(true);
        ab_list[current_num].SetActive(false);
    }

    /// <summary>From the open entry to entry <paramref name="num"/>.</summary>
    public void next_btn_select(int num)
    {
        ab_list[current_num].SetActive(false);
        ab_list_select(num);
    }
}
