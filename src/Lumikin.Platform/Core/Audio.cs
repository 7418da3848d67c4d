namespace Lumikin.Platform;

/// <summary>A sound clip in the content folder.</summary>
public sealed class AudioClip
{
    public string Path { get; }
    public string name { get; }
    float? length;
    string problem;
    readonly Func<string, (float length, string problem)> measure;

    /// <summary>Length in seconds, 0 when not known.</summary>
    public float Length
    {
        get
        {
            Measure();
            return length.Value;
        }
        set => length = value;
    }

    /// <summary>Why the clip's file cannot be played (it is looked at when first asked, as for its length); null when it can.</summary>
    public string Problem
    {
        get
        {
            Measure();
            return problem;
        }
    }

    void Measure()
    {
        if (length != null) return;
        if (measure == null) { length = 0; return; }
        (length, problem) = measure(Path);
    }

    public AudioClip(string path, float length = 0)
    {
        Path = path;
        name = System.IO.Path.GetFileNameWithoutExtension(path);
        Length = length;
    }

    /// <summary>A clip whose length is read from its file when first asked for (most clips a scene names are never played).</summary>
    internal AudioClip(string path, Func<string, (float length, string problem)> measure)
    {
        Path = path;
        name = System.IO.Path.GetFileNameWithoutExtension(path);
        this.measure = measure;
    }
    public override string ToString() => Path;
}

/// <summary>A scene object's audio output: one clip at a time; play restarts it and cuts off what was playing.</summary>
public sealed class SoundPlayer : Component
{
    AudioClip clip;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Starts playing when its object's screen starts, or when it is shown again.</summary>
    public bool PlayOnStart { get; set; }
    /// <summary>Speech (narration, a sung line): while it is heard, the music players give way.</summary>
    public bool Voice { get; set; }
    /// <summary>Background music: lowered to <see cref="AudioSystem.DuckedLevel"/> of its volume while a voice is heard.</summary>
    public bool Music { get; set; }
    /// <summary>Counts every start of playback; the output restarts whenever it changes.</summary>
    public int PlayVersion { get; private set; }
    public bool IsPlaying => playing && (Loop || clip == null || clip.Length <= 0 || Engine.Time.UnscaledTime - startedAt < clip.Length);
    bool playing;
    double startedAt;

    public AudioClip Clip { get => clip; set => clip = value; }

    public void Play()
    {
        playing = true;
        startedAt = Engine.Time.UnscaledTime;
        PlayVersion++;
        Engine.Audio.Record(this, clip);
    }

    public void Stop() => playing = false;

    /// <summary>Plays a clip once over whatever this player plays, without changing its clip.</summary>
    public void PlayOneShot(AudioClip oneShot) => Engine.Audio.PlayOneShot(this, oneShot);

    internal void OnHidden() => playing = false;
    internal bool WantsOutput => playing;
}

/// <summary>What has been played, and the app-wide master volume.</summary>
public sealed class AudioSystem
{
    readonly Engine engine;
    internal AudioSystem(Engine engine) { this.engine = engine; }

    public readonly record struct Played(double time, string scene, string objectPath, string clip, bool oneShot);

    readonly List<Played> history = new();
    List<(SoundPlayer player, AudioClip clip)> pendingOneShots = new();

    /// <summary>0 is silent, 1 is full. It survives scene loads.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Every play so far, oldest first.</summary>
    public IReadOnlyList<Played> History => history;

    internal void Record(SoundPlayer p, AudioClip clip)
    {
        history.Add(new Played(engine.Time.UnscaledTime, p.Owner.SceneName, p.Owner.Path, clip?.Path, false));
        if (history.Count > 10000) history.RemoveRange(0, 5000);
    }

    /// <summary>A clip played once over everything; the player (which may be none) gives its volume.</summary>
    internal void PlayOneShot(SoundPlayer p, AudioClip clip, SceneObject source = null)
    {
        if (clip == null) return;
        var from = p?.Owner ?? source;
        history.Add(new Played(engine.Time.UnscaledTime, from?.SceneName ?? engine.Scenes.Current, from?.Path, clip.Path, true));
        pendingOneShots.Add((p, clip));
    }

    /// <summary>
    /// One-shot sounds requested since the last call; the sound output drains them. The list is
    /// the audio system's own, good until the next call.
    /// </summary>
    public List<(SoundPlayer player, AudioClip clip)> TakeOneShots()
    {
        taken.Clear();
        (taken, pendingOneShots) = (pendingOneShots, taken);
        return taken;
    }

    List<(SoundPlayer player, AudioClip clip)> taken = new();
    readonly List<SoundPlayer> active = new();

    /// <summary>
    /// Every sound player whose output should be heard now, in hierarchy order. The list is the
    /// audio system's own, refilled at the next call.
    /// </summary>
    public List<SoundPlayer> ActivePlayers()
    {
        active.Clear();
        var shown = engine.Objects.ShownPlayers;
        for (int i = 0; i < shown.Count; i++)
            if (Heard(shown[i])) active.Add(shown[i]);
        return active;
    }

    /// <summary>A player of a shown object that is not on its way out, and that plays.</summary>
    static bool Heard(SoundPlayer p) => !p.Owner.IsDestroyPending && p.WantsOutput;

    /// <summary>
    /// How far music is lowered while a voice is heard: a quarter of its own volume, 12 dB down.
    /// Voice clips peak at -3 dBFS and music at -12 dBFS; a rhyme's tune, which the voice sings
    /// over at full volume, already takes that music level, so the background music underneath it
    /// drops well clear of it and the two together stay at about -12 dBFS.
    /// </summary>
    public const float DuckedLevel = 0.25f;

    /// <summary>A voice player is being heard now.</summary>
    public bool VoiceHeard
    {
        get
        {
            var shown = engine.Objects.ShownPlayers;
            for (int i = 0; i < shown.Count; i++)
            {
                var p = shown[i];
                if (p.Voice && Heard(p) && p.Clip != null && p.IsPlaying) return true;
            }
            return false;
        }
    }

    /// <summary>The volume a player is heard at now: its own, lowered for music while a voice is heard.</summary>
    public float VolumeOf(SoundPlayer p) => p.Music && VoiceHeard ? p.Volume * DuckedLevel : p.Volume;
}
