using Lumikin.Platform;

namespace Lumikin.Desktop.Window;

/// <summary>
/// --tour FRAMES: every scene in turn, in the order --shoot-all takes them, each on screen for
/// FRAMES frames, then the screen the tour began on again; the run goes on from there as usual.
/// A scene is asked for before a frame and comes in at that frame's end, so it is drawn from the
/// next frame on. A scene that cannot be shown is told in one line and counted.
/// </summary>
public sealed class SceneTour
{
    readonly Engine engine;
    readonly int frames;
    readonly Action<string> log;
    readonly List<string> stops;
    int next;
    string awaited;

    public SceneTour(Engine engine, int frames, Action<string> log)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames), "a scene needs at least one frame");
        this.engine = engine;
        this.frames = frames;
        this.log = log;
        stops = engine.Scenes.Names.ToList();
        stops.Add(engine.Scenes.Current);
    }

    /// <summary>Scenes that could not be shown so far.</summary>
    public int Failed { get; private set; }

    /// <summary>Every scene has had its turn and the first screen is back (or could not come back).</summary>
    public bool Done => next == stops.Count && awaited == null;

    /// <summary>Call before each frame with its number, the run's first frame being 1.</summary>
    public void BeforeFrame(long frame)
    {
        if (awaited != null)
        {
            if (engine.Scenes.Current != awaited)
            {
                log($"tour: scene '{awaited}' could not be shown");
                Failed++;
            }
            awaited = null;
            if (Done && Failed > 0) log($"tour: {Failed} scene(s) could not be shown");
        }
        if (next < stops.Count && (frame - 1) % frames == 0)
        {
            awaited = stops[next++];
            engine.Scenes.Load(awaited);
        }
    }
}
