using Lumikin.Platform;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Makes the engine's sound players heard through raylib's audio. Once a frame it follows the
/// engine: a player whose play count changed is restarted from the beginning, a player no longer
/// playing (hidden, stopped, ended, destroyed) is silenced, volumes and the master volume are
/// applied, and one-shots are fired. Looping and long clips stream; short ones play from memory.
/// Without a sound device the app runs silent.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    /// <summary>Clips up to this long (seconds) that do not loop are decoded into memory.</summary>
    const float ShortClip = 12f;

    readonly Engine engine;
    readonly Action<string> log;
    readonly Dictionary<SoundPlayer, Output> outputs = new();
    readonly Dictionary<string, Sound?> decoded = new(StringComparer.Ordinal);
    readonly List<Sound> oneShots = new();
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public SoundOutput(Engine engine, bool deviceReady, Action<string> log)
    {
        this.engine = engine;
        this.log = log;
        Enabled = deviceReady;
    }

    public bool Enabled { get; }

    /// <summary>Players being heard now (for tests and diagnostics).</summary>
    public int ActiveOutputs => outputs.Count;

    public void Sync()
    {
        var shots = engine.Audio.TakeOneShots();
        if (!Enabled) return;

        var live = new HashSet<SoundPlayer>();
        foreach (var p in engine.Audio.ActivePlayers())
        {
            if (p.Clip == null || !p.IsPlaying) continue;
            live.Add(p);
            if (outputs.TryGetValue(p, out var o) && (o.ClipPath != p.Clip.Path || (p.Loop && o is SoundClipOutput)))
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
            o.Apply(p.Volume, p.Loop);
        }
        foreach (var p in outputs.Keys.Where(p => !live.Contains(p)).ToList())
        {
            outputs[p].Dispose();
            outputs.Remove(p);
        }
        foreach (var o in outputs.Values) o.Update();

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i])) continue;
            Raylib.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
        foreach (var (player, clip) in shots)
        {
            if (Decoded(clip.Path) is not { } sound) continue;
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, Math.Clamp(player?.Volume ?? 1f, 0f, 1f));
            Raylib.PlaySound(alias);
            oneShots.Add(alias);
        }

        Raylib.SetMasterVolume(Math.Clamp(engine.Audio.MasterVolume, 0f, 1f));
    }

    Output Create(SoundPlayer p)
    {
        var clip = p.Clip;
        bool stream = p.Loop || clip.Length <= 0 || clip.Length > ShortClip;
        if (!stream && Decoded(clip.Path) is { } sound) return new SoundClipOutput(clip.Path, Raylib.LoadSoundAlias(sound));
        var full = Path.Combine(engine.ContentRoot, clip.Path);
        if (File.Exists(full))
        {
            var music = Raylib.LoadMusicStream(full);
            if (Raylib.IsMusicValid(music)) return new StreamOutput(clip.Path, music);
        }
        Report(clip.Path);
        return new Output(clip.Path);
    }

    Sound? Decoded(string relativePath)
    {
        if (decoded.TryGetValue(relativePath, out var s)) return s;
        var full = Path.Combine(engine.ContentRoot, relativePath);
        Sound? result = null;
        if (File.Exists(full))
        {
            var sound = Raylib.LoadSound(full);
            if (Raylib.IsSoundValid(sound)) result = sound;
        }
        if (result == null) Report(relativePath);
        decoded[relativePath] = result;
        return result;
    }

    void Report(string path)
    {
        if (reported.Add(path)) log($"sound cannot be played: {path}");
    }

    public void Dispose()
    {
        foreach (var o in outputs.Values) o.Dispose();
        outputs.Clear();
        foreach (var a in oneShots) Raylib.UnloadSoundAlias(a);
        oneShots.Clear();
        foreach (var s in decoded.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        decoded.Clear();
    }

    /// <summary>What one player sounds through; the base kind is silent (its clip could not be read).</summary>
    class Output : IDisposable
    {
        public Output(string clipPath) { ClipPath = clipPath; }
        public string ClipPath { get; }
        public int Version { get; set; } = int.MinValue;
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
        readonly Sound alias;
        public SoundClipOutput(string clipPath, Sound alias) : base(clipPath) { this.alias = alias; }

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
        }
    }
}
