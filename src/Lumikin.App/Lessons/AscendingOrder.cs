using System.Collections;
using Lumikin.App.Shell;
using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// The ordering demonstration, ascending or descending by <see cref="current_method"/>: a timeline
/// of one-second ticks that shows and hides its pictures, brings out five number cards, tints the
/// first one to move and then moves the cards one by one into their ordered places while ten
/// narration clips play; at tick 48 the button to the exercise shows. Once the exercise has been
/// opened from a screen, that screen shows its button from the start. Two handlers page between
/// the screen's two pages without touching the timeline.
/// </summary>
/// <remarks>
/// Only the exact text "Ascending" selects the ascending moves, the ascending flag and the ascending
/// exercise; anything else is descending. A tick whose step would address a card, place or clip
/// outside its array stops at that step, the earlier steps standing, and the timeline goes on.
/// </remarks>
public sealed class AscendingOrder : Controller
{
    public const string Ascending = "Ascending", Descending = "Descending";
    static readonly Colour Amber = Colour.FromBytes(235, 170, 0);
    const float WaitTime = 1f;
    /// <summary>The tick at which the exercise button shows.</summary>
    const int LastTick = 48;

    public string current_method;
    public SceneObject panel_1;
    public SceneObject panel_2;
    /// <summary>Ticks since the demonstration started.</summary>
    int count;
    public SceneObject step_1;
    public SceneObject step_2;
    public SceneObject step_3;
    public SceneObject step_4;
    public SceneObject step_5;
    public SceneObject step_6;
    public SceneObject step_7;
    public SceneObject stairs_arrow;
    public SceneObject step_10;
    public SceneObject step_11;
    public SceneObject[] num_all;
    public SceneObject[] correct_num_all;
    public AudioClip[] all_aud;
    public SceneObject step_12;
    public SceneObject experiment_btn;

    protected override void Start()
    {
        StartRoutine(start_anim(WaitTime));
        if (current_method == Ascending && Prefs.GetInt(PrefKeys.AscendingExperiment) == 1) experiment_btn.SetActive(true);
        if (current_method == Descending && Prefs.GetInt(PrefKeys.DescendingExperiment) == 1) experiment_btn.SetActive(true);
    }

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

    /// <summary>The exercise of this direction: its flag written first, then its scene loaded.</summary>
    public void ascending_experiment_btn_select()
    {
        if (current_method == Ascending)
        {
            Prefs.SetInt(PrefKeys.AscendingExperiment, 1);
            LoadScene(SceneNames.AscendingOrderExp);
        }
        else
        {
            Prefs.SetInt(PrefKeys.DescendingExperiment, 1);
            LoadScene(SceneNames.DescendingOrderExp);
        }
    }

    /// <summary>Clip <paramref name="Num"/> on the controller's own player, cutting off the one before; false when there is no such clip.</summary>
    bool play_audio(int Num)
    {
        if ((uint)Num >= (uint)all_aud.Length) return false;
        var aud = GetComponent<SoundPlayer>();
        aud.Clip = all_aud[Num];
        aud.Play();
        return true;
    }

    /// <summary>
    /// The timeline: wait, count a tick, do its row, for as long as the screen shows. Each wait
    /// begins when the tick before it is done, so tick k falls k waits after the start. A row that
    /// meets missing content is logged and stops there; the next tick still comes.
    /// </summary>
    IEnumerator start_anim(float waitTime)
    {
        while (true)
        {
            yield return new WaitSeconds(waitTime);
            count++;
            int k = count;
            Engine.SafeCall(this, $"{nameof(start_anim)} tick {k}", () => tick(k));
        }
    }

    /// <summary>The row of tick <paramref name="k"/>, its steps in order; most ticks have none.</summary>
    void tick(int k)
    {
        bool up = current_method == Ascending;
        switch (k)
        {
            case 1:
                play_audio(0);
                break;
            case 3:
                if (!play_audio(1)) return;
                step_1.SetActive(true);
                break;
            case 6: step_2.SetActive(true); break;
            case 7: step_3.SetActive(true); break;
            case 8: step_4.SetActive(true); break;
            case 10:
                step_1.SetActive(false);
                step_2.SetActive(false);
                step_3.SetActive(false);
                step_4.SetActive(false);
                step_5.SetActive(true);
                play_audio(2);
                break;
            case 12: step_6.SetActive(true); break;
            case 15:
                step_5.SetActive(false);
                step_7.SetActive(true);
                if (!play_audio(3)) return;
                stairs_arrow.SetActive(false);
                break;
            case 17: case 18: case 19: case 20: case 21:
                Set(num_all, k - 17, true);
                break;
            case 24:
                step_10.SetActive(true);
                step_7.SetActive(false);
                play_audio(4);
                break;
            case 27:
                step_10.SetActive(false);
                step_11.SetActive(true);
                play_audio(5);
                break;
            case 29:
                Tint(up ? 1 : 3);
                break;
            case 31: Move(up ? 1 : 3, up ? 0 : 4); break;
            case 33:
                step_11.SetActive(false);
                step_12.SetActive(true);
                break;
            case 36: play_audio(6); break;
            case 37: Move(up ? 3 : 4, up ? 1 : 3); break;
            case 39: play_audio(7); break;
            case 40: Move(up ? 0 : 1, 2); break;
            case 42:
                if (!play_audio(8)) return;
                Move(up ? 4 : 2, up ? 3 : 1);
                break;
            case 45: play_audio(9); break;
            case 46: Move(up ? 2 : 0, up ? 4 : 0); break;
            case LastTick: experiment_btn.SetActive(true); break;
        }
    }

    /// <summary>Card <paramref name="card"/> leaves its first position and its number shows in place <paramref name="place"/>.</summary>
    void Move(int card, int place)
    {
        if (!Set(num_all, card, false)) return;
        Set(correct_num_all, place, true);
    }

    void Tint(int card)
    {
        if ((uint)card >= (uint)num_all.Length) return;
        num_all[card].GetComponent<Image>().Colour = Amber;
    }

    static bool Set(SceneObject[] objects, int index, bool shown)
    {
        if ((uint)index >= (uint)objects.Length) return false;
        objects[index].SetActive(shown);
        return true;
    }
}
