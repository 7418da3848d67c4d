using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// The letters A to Z (capitals on one screen, small letters on the other). Touching a letter
/// highlights it; the auto-play button walks through the alphabet by itself, one letter a second,
/// highlighting each and playing it on the letter's own sound player, and a second press stops it.
/// The walk goes on from the letter after the one last highlighted and stops by itself one second
/// after the last letter. The reload button loads the screen afresh.
/// </summary>
/// <remarks>
/// Each letter of <see cref="list"/> carries its highlight picture (its own image, made fully
/// transparent when not highlighted) and a sound player holding its clip. The last letter's number
/// is fixed at 26, whatever the length of the list; a step that would address a letter outside the
/// list is not taken, and the handler or tick stops there with what it did before standing.
/// </remarks>
public sealed class Capitalletter : Controller
{
    static readonly Colour Highlight = Colour.FromBytes(245, 120, 235);
    static readonly Colour Cleared = Colour.Clear;
    const int LastLetter = 26;
    const string Tick = nameof(increase_num);
    const float FirstTick = 1f, Period = 1f;

    /// <summary>The letter last highlighted, 1 to 26; 0 means the next walk starts at the first letter.</summary>
    public int selected_num;
    public SceneObject[] list;
    /// <summary>True while the walk is stopped and can be started.</summary>
    bool auto_play_bool = true;
    public SceneObject play_image;
    public SceneObject pause_image;

    /// <summary>A letter button: only this letter highlighted, the walk stopped, and the walk's place set to it.</summary>
    public void btn_select(int Num)
    {
        clear_all();
        if (!set_colour(Num - 1, Highlight)) return;
        cmn_cancel_invoke();
        selected_num = Num;
    }

    /// <summary>The play/pause button: starts the walk a second from now, or stops it.</summary>
    public void auto_play_select()
    {
        if (auto_play_bool)
        {
            auto_play_bool = false;
            InvokeRepeating(Tick, FirstTick, Period);
            play_image.SetActive(false);
            pause_image.SetActive(true);
        }
        else
        {
            cmn_cancel_invoke();
        }
    }

    /// <summary>Loads the screen that is showing again, by its own name: a fresh controller, no walk.</summary>
    public void reload_btn_select() => LoadScene(Engine.Scenes.Current);

    /// <summary>One step of the walk: the next letter highlighted and heard, or the end after the last.</summary>
    void increase_num()
    {
        selected_num++;
        if (selected_num > LastLetter)
        {
            selected_num = 0;
            cmn_cancel_invoke();
            return;
        }
        clear_all();
        int i = selected_num - 1;
        if (!set_colour(i, Highlight)) return;
        list[i].GetComponent<SoundPlayer>().Play();
    }

    /// <summary>Stops the walk: every pending tick cancelled and the play symbol back.</summary>
    void cmn_cancel_invoke()
    {
        auto_play_bool = true;
        CancelInvoke(Tick);
        play_image.SetActive(true);
        pause_image.SetActive(false);
    }

    void clear_all()
    {
        for (int i = 0; i < list.Length; i++) list[i].GetComponent<Image>().Colour = Cleared;
    }

    /// <summary>Sets letter <paramref name="index"/>'s highlight; false, touching nothing, when the list has no such letter.</summary>
    bool set_colour(int index, Colour colour)
    {
        if ((uint)index >= (uint)list.Length) return false;
        list[index].GetComponent<Image>().Colour = colour;
        return true;
    }
}
