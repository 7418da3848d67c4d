using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>Keeps exactly one music object alive across scenes and answers the back key for the whole app.</summary>
public sealed class bgm : Controller, IBackKeyHandler
{
    protected override void Start()
    {
        var music = FindAllWithTag(Tags.Music);
        if (music.Length >= 2) Destroy(Owner);
        DontDestroyOnLoad(Owner);
    }

    /// <summary>Each press of the back key, in the frame it went down, while no overlay is open.</summary>
    public void OnBackKey()
    {
        if (!Engine.Os.IsAndroid) return;
        var hub = Prefs.GetString(PrefKeys.CurrentScene);
        if (hub == HubValues.Home)
        {
            var manager = Find(ObjectNames.Manager);
            manager.GetComponent<init>().exit_panel.SetActive(true);
        }
        if (hub == HubValues.English || hub == HubValues.Maths || hub == HubValues.EVS || hub == HubValues.Rhymes)
        {
            LoadScene(SceneNames.Home);
        }
    }
}
