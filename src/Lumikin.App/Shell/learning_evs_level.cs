using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The EVS hub menu; also serves the home and back buttons of the EVS topic screens.</summary>
public sealed class learning_evs_level : Controller
{
    SceneObject env;

    protected override void Start() => Prefs.SetString(PrefKeys.CurrentScene, HubValues.EVS);

    public void home_btn_select()
    {
        LoadScene(SceneNames.Home);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void back_btn_select()
    {
        LoadScene(SceneNames.EvsLevel);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void Oppsite_Words_select() => LoadScene(SceneNames.OppositeWords);
    public void Colour_names_select() => LoadScene(SceneNames.ColourNames);
    public void Living_Things_select() => LoadScene(SceneNames.LivingThings);
    public void Non_Living_Things_select() => LoadScene(SceneNames.NonLivingThings);
    public void Community_Helper_select() => LoadScene(SceneNames.CommunityHelper);
    public void Transportation_select() => LoadScene(SceneNames.Transportation);
    public void Animals_Home_select() => LoadScene(SceneNames.AnimalsHome);
    public void Seasons_select() => LoadScene(SceneNames.Seasons);
    public void Festivals_select() => LoadScene(SceneNames.Festivals);
    public void Sense_Organs_select() => LoadScene(SceneNames.SenseOrgans);
}
