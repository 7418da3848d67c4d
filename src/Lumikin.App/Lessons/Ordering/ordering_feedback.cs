using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// What the ordering exercise says and plays around the judging, kept apart from the exercise's
/// own steps: it listens to the check button after the exercise has judged, reads the marks the
/// exercise showed, and answers with "well done" and a chime when every token is right, "try
/// again" and a soft sound otherwise, and a cheer with the party picture when the last question
/// is all right (the exercise shows neither next nor reset after the last question), taken
/// away again if the child then moves the numbers out of order and checks. When the
/// screen starts, once its player has said the instruction, it says which way the numbers go;
/// the first time the check button lights up it reminds the child to press it.
/// </summary>
public sealed class ordering_feedback : Controller
{
    public AscendingOrder_exp manager;
    /// <summary>Which way the numbers go, said after the instruction the player starts with.</summary>
    public AudioClip direction;
    public AudioClip well_done;
    public AudioClip try_again;
    public AudioClip finished;
    public AudioClip press_check;
    public AudioClip yay;
    public AudioClip oops;
    /// <summary>Shown for the cheer after the last question.</summary>
    public SceneObject cheer;
    SoundPlayer voice;
    bool reminded;

    protected override void Start()
    {
        voice = GetComponent<SoundPlayer>();
        manager.check_btn.OnClick.AddListener(() => Engine.SafeCall(this, nameof(judged), judged));
        Invoke(nameof(say_direction), (voice.Clip?.Length ?? 0f) + InstructionGap);
    }

    /// <summary>The pause between the instruction and the direction, in seconds.</summary>
    const float InstructionGap = 0.4f;

    void say_direction() => Say(direction);

    protected override void Update()
    {
        if (reminded || !manager.check_btn.Interactable) return;
        reminded = true;
        Say(press_check);
    }

    void judged()
    {
        bool allRight = true;
        for (int i = 0; i < manager.drag_list.Length; i++)
            allRight &= i < manager.correct_img.Length && manager.correct_img[i].ActiveSelf;
        bool last = !manager.next_btn.ActiveSelf && !manager.reset_btn.ActiveSelf;
        // The cheer stands only while the last question is judged all right.
        cheer.SetActive(last && allRight);
        if (!allRight)
        {
            Say(try_again);
            voice.PlayOneShot(oops);
            return;
        }
        Say(last ? finished : well_done);
        voice.PlayOneShot(yay);
    }

    void Say(AudioClip clip)
    {
        if (clip == null) return;
        voice.Clip = clip;
        voice.Play();
    }
}
