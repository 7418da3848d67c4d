using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// The play-all button of a rhyme: the whole rhyme sung on the page viewer's own player over the
/// rhyme's tune, which loops beneath it and fades out when the singing ends. The singing shares the
/// viewer's player, so turning a page cuts it off just as it cuts off a line; the stop button ends
/// it. Play and stop take turns on screen.
/// </summary>
public sealed class sing_along : Controller
{
    /// <summary>The page viewer's player.</summary>
    public SoundPlayer voice;
    /// <summary>The whole rhyme, every line in turn.</summary>
    public AudioClip whole;
    /// <summary>The tune's player.</summary>
    public SoundPlayer tune;
    public SceneObject play_btn;
    public SceneObject stop_btn;
    /// <summary>Seconds the tune takes to fade once the singing has ended.</summary>
    public float fade = 0.8f;

    bool singing, fading;
    float tuneVolume = 1f;

    protected override void Start() => tuneVolume = tune.Volume;

    public void play_all_select()
    {
        voice.Clip = whole;
        voice.Play();
        fading = false;
        tune.Volume = tuneVolume;
        tune.Play();
        singing = true;
        play_btn.SetActive(false);
        stop_btn.SetActive(true);
    }

    public void stop_all_select()
    {
        voice.Stop();
        EndSinging();
    }

    protected override void Update()
    {
        if (singing && (voice.Clip != whole || !voice.IsPlaying)) EndSinging();
        if (!fading) return;
        tune.Volume = Math.Max(0f, tune.Volume - tuneVolume * Time.UnscaledDeltaTime / fade);
        if (tune.Volume > 0f) return;
        tune.Stop();
        tune.Volume = tuneVolume;
        fading = false;
    }

    void EndSinging()
    {
        singing = false;
        fading = true;
        play_btn.SetActive(true);
        stop_btn.SetActive(false);
    }
}
