using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>The Home screen: its three panels, the hub buttons, the sound switch, store links and the exit dialog.</summary>
public sealed class init : Controller
{
    public SceneObject home_panel;
    public SceneObject learning_panel;
    public SceneObject practice_panel;
    public SceneObject audio_off_btn;
    public SceneObject audio_on_btn;
    public SceneObject all_apps_panel;
    public SceneObject exit_panel;

    protected override void Start()
    {
        int audio = Prefs.GetInt(PrefKeys.Audio);
        audio_off_btn.SetActive(false);
        audio_on_btn.SetActive(false);
        if (audio != 0)
        {
            audio_on_btn.SetActive(true);
            Engine.Audio.MasterVolume = 0f;
        }
        else
        {
            audio_off_btn.SetActive(true);
            Engine.Audio.MasterVolume = 1f;
        }
        Prefs.SetString(PrefKeys.CurrentScene, HubValues.Home);
    }

    public void learning_btn_select()
    {
        home_panel.SetActive(false);
        learning_panel.SetActive(true);
    }

    public void practice_btn_select()
    {
        home_panel.SetActive(false);
        practice_panel.SetActive(true);
    }

    public void home_btn_select()
    {
        practice_panel.SetActive(false);
        learning_panel.SetActive(false);
        home_panel.SetActive(true);
    }

    public void learning_english_btn_select() => LoadScene(SceneNames.EnglishLevel);
    public void learning_evs_btn_select() => LoadScene(SceneNames.EvsLevel);
    public void learning_Maths_btn_select() => LoadScene(SceneNames.MathsLevel);
    public void learning_Rhymes_btn_select() => LoadScene(SceneNames.RhymesLevel);

    public void other_apps_select() => all_apps_panel.SetActive(true);
    public void all_apps_close_btn_select() => all_apps_panel.SetActive(false);

    public void rate_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.ThisApp));
    public void zephrin_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.Zephrin));
    public void quillet_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.Quillet));
    public void tarnaby_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.Tarnaby));
    public void vexmoor_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.Vexmoor));
    public void ombrel_btn_select() => Engine.Os.OpenUrl(StoreLinks.For(StoreLinks.Ombrel));

    /// <summary>The share sheet comes from the share controller; this one does nothing.</summary>
    public void share_btn_select() { }

    public void audio_off_btn_select()
    {
        Prefs.SetInt(PrefKeys.Audio, 1);
        audio_off_btn.SetActive(false);
        audio_on_btn.SetActive(true);
        Engine.Audio.MasterVolume = 0f;
    }

    public void audio_on_btn_select()
    {
        Prefs.SetInt(PrefKeys.Audio, 0);
        audio_off_btn.SetActive(true);
        audio_on_btn.SetActive(false);
        Engine.Audio.MasterVolume = 1f;
    }

    public void exit_yes_btn_select() => Engine.Os.Quit();

    public void exit_no_btn_select() => exit_panel.SetActive(false);
}
