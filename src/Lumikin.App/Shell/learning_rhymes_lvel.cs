using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>
/// The Rhymes hub: two pages of rhyme buttons with an arrow each way, a clip per page, and the ten
/// rhyme scenes; also serves the home and back buttons of the rhyme screens.
/// </summary>
public sealed class learning_rhymes_lvel : Controller
{
    public SceneObject panel_1;
    public SceneObject panel_2;
    public SceneObject next_btn;
    public SceneObject pre_btn;
    int count;
    public AudioClip[] all_audio;
    SceneObject env;

    protected override void Start() => Prefs.SetString(PrefKeys.CurrentScene, HubValues.Rhymes);

    public void home_btn_select()
    {
        LoadScene(SceneNames.Home);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    public void back_btn_select()
    {
        LoadScene(SceneNames.RhymesLevel);
        env = Find(ObjectNames.Environment);
        env.GetComponent<new_ad>().GameOver();
    }

    /// <summary>Rhyme button <paramref name="Num"/> (1 to 10) opens its rhyme; any other number does nothing.</summary>
    public void level_btn_select(int Num)
    {
        switch (Num)
        {
            case 1: LoadScene(SceneNames.AbcSong); break;
            case 2: LoadScene(SceneNames.TwinkleTwinkleSong); break;
            case 3: LoadScene(SceneNames.PetACakeSong); break;
            case 4: LoadScene(SceneNames.RowRowSong); break;
            case 5: LoadScene(SceneNames.TeddyBearSong); break;
            case 6: LoadScene(SceneNames.JohnyJohnySong); break;
            case 7: LoadScene(SceneNames.BingoSong); break;
            case 8: LoadScene(SceneNames.HeadSong); break;
            case 9: LoadScene(SceneNames.BaaBaaSong); break;
            case 10: LoadScene(SceneNames.FiveLittleSong); break;
        }
    }

    public void right_btn_select()
    {
        panel_1.SetActive(false);
        panel_2.SetActive(true);
        pre_btn.SetActive(true);
        next_btn.SetActive(false);
        Play(1);
    }

    public void pre_btn_select()
    {
        panel_1.SetActive(true);
        panel_2.SetActive(false);
        pre_btn.SetActive(false);
        next_btn.SetActive(true);
        Play(0);
    }

    /// <summary>Plays the page's clip on the hub's own player; a clip the content does not give is not played.</summary>
    void Play(int page)
    {
        if ((uint)page >= (uint)all_audio.Length) return;
        var player = GetComponent<SoundPlayer>();
        player.Clip = all_audio[page];
        player.Play();
    }
}
