using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// A run of pages shown one at a time with next and previous buttons, each page with its own clip,
/// which plays when the page is reached and when the screen starts on page 0. The pre-writing
/// screen and the rhyme screens use it. All clips play on the sound player of the controller's own
/// object, so a new page's clip cuts off the one still playing.
/// </summary>
public sealed class L_E_Rhymes : Controller
{
    public SceneObject[] panel_1;
    int count;
    public AudioClip[] all_audio;
    public SceneObject pre_btn;
    public SceneObject next_btn;

    protected override void Start() => play_my_audio(0);

    /// <summary>The next page; the buttons are set before its clip plays. Past the last page it does nothing.</summary>
    public void next_btn_select()
    {
        if (count + 1 >= panel_1.Length) return;
        int old = count;
        count++;
        panel_1[old].SetActive(false);
        panel_1[count].SetActive(true);
        pre_btn.SetActive(true);
        if (count > panel_1.Length - 2) next_btn.SetActive(false);
        play_my_audio(count);
    }

    /// <summary>The previous page; its clip plays before the forward button shows again. Before page 0 it does nothing.</summary>
    public void pre_btn_select()
    {
        if (count <= 0) return;
        int old = count;
        count--;
        panel_1[old].SetActive(false);
        panel_1[count].SetActive(true);
        if (count == 0) pre_btn.SetActive(false);
        play_my_audio(count);
        next_btn.SetActive(true);
    }

    /// <summary>Plays page <paramref name="num"/>'s clip from the beginning, cutting off what was playing.</summary>
    void play_my_audio(int num)
    {
        var player = GetComponent<SoundPlayer>();
        if ((uint)num >= (uint)all_audio.Length) return;
        player.Clip = all_audio[num];
        player.Play();
    }
}
