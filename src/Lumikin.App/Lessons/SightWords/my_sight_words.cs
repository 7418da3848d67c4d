using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The sight-word sub-menu on two pages, and the word list of each of the five sets.</summary>
public sealed class my_sight_words : Controller
{
    public SceneObject home_panel;
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject[] ab_list;
    public int current_num;

    public void home_btn_select() => LoadScene(SceneNames.Home);
    public void back_btn_select() => LoadScene(SceneNames.EnglishLevel);
    public void one_btn_select() => LoadScene(SceneNames.SightWords1);
    public void two_btn_select() => LoadScene(SceneNames.SightWords2);
    public void three_btn_select() => LoadScene(SceneNames.SightWords3);
    public void four_btn_select() => LoadScene(SceneNames.SightWords4);
    public void five_btn_select() => LoadScene(SceneNames.SightWords5);
    public void pr1_btn_select() => LoadScene(SceneNames.SightWords);

    public void right_btn_select()
    {
        panel_1.SetActive(false);
        panel_2.SetActive(true);
    }

    public void pre_btn_select()
    {
        panel_1.SetActive(true);
        panel_2.SetActive(false);
    }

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
