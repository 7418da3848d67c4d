using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Makes the engine's sound players heard through raylib's audio. Once a frame it follows the
/// engine: a player whose play count changed is restarted from the beginning, a player no longer
/// playing (hidden, stopped, destroyed) is silenced, volumes and the master volume are
/// applied, and one-shots are fired. Looping and long clips stream; short ones play from memory.
/// Music that gives way to a voice glides down and back up rather than jumping, so the change
/// is heard as a dip and not as a click. Without a sound device the app runs silent.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    /// <summary>Clips up to this long (seconds) that do not loop are decoded into memory.</summary>
    const float ShortClip = 12f;
    /// <summary>Decoded clips kept however long unused; beyond that, those silent for a while are let go.</summary>
    const int KeepDecoded = 48, IdleSyncs = 600;
    /// <summary>Sample frames in each half of a streamed clip's buffer.</summary>
    const int StreamBufferFrames = 16384;
    /// <summary>Seconds for a volume to travel its whole range: quickly down under a voice, gently back up.</summary>
    const float GlideDown = 0.15f, GlideUp = 0.6f;

    readonly Engine engine;
    readonly Action<string> log;
    readonly Dictionary<SoundPlayer, Output> outputs = new();
    readonly Dictionary<string, Decoded> decoded = new(StringComparer.Ordinal);
    readonly List<(Sound alias, Decoded from)> oneShots = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    /// <summary>Kept from sync to sync, so that a sync with nothing new to do allocates nothing.</summary>
    readonly HashSet<SoundPlayer> live = new();
    readonly List<SoundPlayer> silenced = new();
    readonly List<string> idle = new();
    long syncs;
    /// <summary>
    /// Held for every call into the sound library, so that the streams can be topped up off the
    /// main thread: a frame that takes long (a scene built on a busy machine) never starves them.
    /// </summary>
    readonly object gate = new();
    readonly Thread feeder;
    volatile bool stopping;
    /// <summary>How often the streams are topped up beside the frames: well inside what their buffers hold.</summary>
    static readonly TimeSpan FeedEvery = TimeSpan.FromMilliseconds(40);

    public SoundOutput(Engine engine, bool deviceReady, Action<string> log)
    {
        this.engine = engine;
        this.log = log;
        Enabled = deviceReady;
        // A stream is topped up once a frame, and by a thread of its own in between. raylib's own
        // buffers hold a thirtieth of a second, less than the frame that builds a new scene takes;
        // these hold over a third of a second, and the thread keeps them full however long a
        // frame takes.
        if (!Enabled) return;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        feeder = new Thread(Feed) { IsBackground = true, Name = "sound streams" };
        feeder.Start();
    }

    void Feed()
    {
        while (!stopping)
        {
            lock (gate)
                foreach (var o in outputs.Values) o.Update();
            Thread.Sleep(FeedEvery);
        }
    }

    public bool Enabled { get; }

    public void Sync()
    {
        var shots = engine.Audio.TakeOneShots();
        if (!Enabled) return;
        lock (gate) Sync(shots);
    }

    void Sync(List<(SoundPlayer player, AudioClip clip)> shots)
    {
        syncs++;
        // First, so that nothing started below is heard for a moment at a volume just switched off.
        Raylib.SetMasterVolume(Math.Clamp(engine.Audio.MasterVolume, 0f, 1f));

        live.Clear();
        foreach (var p in engine.Audio.ActivePlayers())
        {
            if (p.Clip == null) continue;
            outputs.TryGetValue(p, out var o);
            // A clip the engine counts as over is not started late; one already sounding plays out
            // to its end, as the device may lag the engine's clock by a few milliseconds.
            if (o == null && !p.IsPlaying) continue;
            live.Add(p);
            if (o != null && (o.ClipPath != p.Clip.Path || (p.Loop && o is SoundClipOutput)))
            {
                o.Dispose();
                outputs.Remove(p);
                o = null;
            }
            if (o == null)
            {
                o = Create(p);
                outputs[p] = o;
            }
            if (o.Version != p.PlayVersion)
            {
                o.Version = p.PlayVersion;
                o.Restart(p.Loop);
            }
            o.Apply(o.Glide(engine.Audio.VolumeOf(p), engine.Time.UnscaledDeltaTime), p.Loop);
        }
        silenced.Clear();
        foreach (var p in outputs.Keys) if (!live.Contains(p)) silenced.Add(p);
        foreach (var p in silenced)
        {
            outputs[p].Dispose();
            outputs.Remove(p);
        }
        silenced.Clear();
        foreach (var o in outputs.Values) o.Update();

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (alias, from) = oneShots[i];
            if (Raylib.IsSoundPlaying(alias)) continue;
            Raylib.UnloadSoundAlias(alias);
            from.Release(syncs);
            oneShots.RemoveAt(i);
        }
        foreach (var (player, clip) in shots)
        {
            if (Decode(clip) is not { } from) continue;
            var alias = from.Alias(syncs);
            Raylib.SetSoundVolume(alias, Math.Clamp(player?.Volume ?? 1f, 0f, 1f));
            Raylib.PlaySound(alias);
            oneShots.Add((alias, from));
        }
        ForgetIdleDecoded();
    }

    Output Create(SoundPlayer p)
    {
        var clip = p.Clip;
        if (!Playable(clip)) return new Output(clip.Path);
        bool stream = p.Loop || clip.Length <= 0 || clip.Length > ShortClip;
        if (!stream && Decode(clip) is { } from) return new SoundClipOutput(clip.Path, from, syncs);
        var music = Raylib.LoadMusicStream(Path.Combine(engine.ContentRoot, clip.Path));
        if (Raylib.IsMusicValid(music)) return new StreamOutput(clip.Path, music);
        Report(clip.Path);
        return new Output(clip.Path);
    }

    /// <summary>The clip decoded into memory, once; null (reported once) when it cannot be read.</summary>
    Decoded Decode(AudioClip clip)
    {
        var relativePath = clip.Path;
        if (decoded.TryGetValue(relativePath, out var d)) return d?.Sound == null ? null : d;
        d = null;
        if (Playable(clip))
        {
            var sound = Raylib.LoadSound(Path.Combine(engine.ContentRoot, relativePath));
            if (Raylib.IsSoundValid(sound)) d = new Decoded(sound);
            else Report(relativePath);
        }
        decoded[relativePath] = d;
        return d;
    }

    /// <summary>
    /// The clip's file passed the sound check (the engine ran it for the clip's length, and has
    /// said why when it failed): only then is it handed to the sound library, which trusts its
    /// sizes and would wait for ever on a named pipe.
    /// </summary>
    static bool Playable(AudioClip clip) => clip.Problem == null;

    /// <summary>Lets go of decoded clips nobody plays that have been quiet for a while, once there are many.</summary>
    void ForgetIdleDecoded()
    {
        if (decoded.Count <= KeepDecoded) return;
        idle.Clear();
        foreach (var (path, d) in decoded)
            if (d is { Users: 0 } && syncs - d.LastUsed > IdleSyncs) idle.Add(path);
        foreach (var path in idle)
        {
            Raylib.UnloadSound(decoded[path].Sound.Value);
            decoded.Remove(path);
        }
        idle.Clear();
    }

    /// <summary>
    /// A decoded clip and how many outputs play it now: the outputs are aliases sharing its samples,
    /// so it stays while any of them does.
    /// </summary>
    sealed class Decoded
    {
        public Decoded(Sound sound) { Sound = sound; }
        public Sound? Sound { get; }
        public int Users { get; private set; }
        public long LastUsed { get; private set; }

        public Sound Alias(long now)
        {
            Users++;
            LastUsed = now;
            return Raylib.LoadSoundAlias(Sound.Value);
        }

        public void Release(long now)
        {
            Users--;
            LastUsed = Math.Max(LastUsed, now);
        }
    }

    void Report(string path)
    {
        if (reported.Add(path)) log($"sound cannot be played: {path}");
    }

    public void Dispose()
    {
        stopping = true;
        feeder?.Join();
        foreach (var o in outputs.Values) o.Dispose();
        outputs.Clear();
        foreach (var (alias, _) in oneShots) Raylib.UnloadSoundAlias(alias);
        oneShots.Clear();
        foreach (var d in decoded.Values) if (d?.Sound is { } sound) Raylib.UnloadSound(sound);
        decoded.Clear();
    }

    /// <summary>What one player sounds through; the base kind is silent (its clip could not be read).</summary>
    class Output : IDisposable
    {
        public Output(string clipPath) { ClipPath = clipPath; }
        public string ClipPath { get; }
        public int Version { get; set; } = int.MinValue;
        float heard = -1f;

        /// <summary>The volume to sound at now, moved from the last one toward <paramref name="target"/>; the first is taken as it is.</summary>
        public float Glide(float target, float seconds)
        {
            target = Math.Clamp(target, 0f, 1f);
            if (heard < 0f) return heard = target;
            float step = Math.Max(seconds, 0f) / (target < heard ? GlideDown : GlideUp);
            heard = target < heard ? Math.Max(target, heard - step) : Math.Min(target, heard + step);
            return heard;
        }

        public virtual void Restart(bool loop) { }
        public virtual void Apply(float volume, bool loop) { }
        public virtual void Update() { }
        public virtual void Dispose() { }
    }

    sealed class StreamOutput : Output
    {
        Music music;
        public StreamOutput(string clipPath, Music music) : base(clipPath) { this.music = music; }

        public override void Restart(bool loop)
        {
            music.Looping = loop;
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public override void Apply(float volume, bool loop)
        {
            music.Looping = loop;
            Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        }

        public override void Update() => Raylib.UpdateMusicStream(music);

        public override void Dispose()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }

    sealed class SoundClipOutput : Output
    {
        readonly Decoded from;
        readonly Sound alias;

        public SoundClipOutput(string clipPath, Decoded from, long now) : base(clipPath)
        {
            this.from = from;
            alias = from.Alias(now);
        }

        public override void Restart(bool loop)
        {
            Raylib.StopSound(alias);
            Raylib.PlaySound(alias);
        }

        public override void Apply(float volume, bool loop) => Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));

        public override void Dispose()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            from.Release(0);
        }
    }
}
