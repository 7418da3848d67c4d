using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// Number names: one panel per number, paged like the other topic screens, speaking as it goes.
/// The number is said when the screen starts and on every page; two buttons say it again or say
/// its word spelt out. Everything plays on the one sound player of the controller's own object, so
/// each clip cuts off the one before.
/// </summary>
public sealed class Numbernames : Controller
{
    public SceneObject[] panel_1;
    public SceneObject pre_btn;
    public SceneObject next_btn;
    int count;
    public AudioClip[] aud_list;
    public AudioClip[] words_list;
    SoundPlayer aud;

    protected override void Start()
    {
        aud = GetComponent<SoundPlayer>();
        play_audio(0);
    }

    /// <summary>Forward: the new page shows before its number is said.</summary>
    public void next_btn_select()
    {
        int i = count;
        count = i + 1;
        if (!PageSteps.Set(panel_1, i, false)) return;
        if (!PageSteps.Set(panel_1, i + 1, true)) return;
        pre_btn.SetActive(true);
        if (!play_audio(count)) return;
        if (count > panel_1.Length - 2) next_btn.SetActive(false);
    }

    /// <summary>Backward: the number is said before its page shows.</summary>
    public void pre_btn_select()
    {
        int i = count;
        count = i - 1;
        if (!PageSteps.Set(panel_1, i, false)) return;
        if (!play_audio(count)) return;
        if (count != -1)
        {
            if (!PageSteps.Set(panel_1, count, true)) return;
            if (count == 0) pre_btn.SetActive(false);
        }
        next_btn.SetActive(true);
    }

    public void num_audio_select() => play_audio(count);

    public void words_audio_select() => PageSteps.Play(aud, words_list, count);

    /// <summary>Says number clip <paramref name="num"/>; false when there is no such clip.</summary>
    bool play_audio(int num) => PageSteps.Play(aud, aud_list, num);
}
