using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// A pad on which the child traces a letter stroke by stroke, in the order it is written. The
/// whole letter lies on the pad as a broad pale track; the stroke to trace now is dotted along it,
/// with a green dot where the finger starts and an arrow the way it goes. When the finger lifts,
/// a trace that follows that stroke from end to end (<see cref="StrokeJudge"/>) stays, in green,
/// and the next stroke shows; after the last one the letter says its sound, is cheered and earns
/// its star. A real try that strays turns a soft orange and hears "try again", the stroke waiting
/// as it was; a tap alone clears the pad's line and says nothing, unless the stroke is a dot,
/// which a tap on it makes. A touch on a letter traced to its end starts it again.
/// </summary>
public sealed class letter_trace : Controller, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The letter's strokes in order, each a path in canvas units from the pad's centre, from where the finger starts; one point is a dot.</summary>
    public Vector2[][] strokes = Array.Empty<Vector2[]>();
    /// <summary>How far from a stroke a finger may go: about a small fingertip.</summary>
    public float band = 44f;
    /// <summary>The whole letter, drawn as a broad pale band.</summary>
    public Dots track;
    /// <summary>The stroke to trace now, dotted.</summary>
    public Dots guide;
    /// <summary>The strokes traced well so far, and the finger's line of this touch.</summary>
    public Dots traced;
    public Dots ink;
    /// <summary>The green dot where the stroke starts, and the arrow that shows its way.</summary>
    public SceneObject start_mark;
    public SceneObject arrow;
    /// <summary>Shown once the whole letter has been traced.</summary>
    public SceneObject done_mark;
    public AudioClip cheer;
    /// <summary>What the letter says when it is done: its sound ("A for apple").</summary>
    public AudioClip sound;
    public AudioClip retry;
    /// <summary>Played over the voice as a stroke before the last is done.</summary>
    public AudioClip step;
    public Colour ink_colour = Colour.FromBytes(0x3D, 0x8F, 0xE0);
    public Colour done_colour = Colour.FromBytes(0x3F, 0xAE, 0x49);
    public Colour missed_colour = Colour.FromBytes(0xF2, 0x9E, 0x4C);
    /// <summary>Room between the guide's dots, and between the track's, in canvas units.</summary>
    public float guide_spacing = 26f;
    public float track_spacing = 6f;
    /// <summary>How far along its stroke the arrow stands from the start, in canvas units.</summary>
    public float arrow_at = 64f;

    readonly List<Vector2> trace = new();

    /// <summary>The stroke to trace now, from 0; the number of strokes once the letter is done.</summary>
    public int Stroke { get; private set; }
    /// <summary>The whole letter has been traced at least once.</summary>
    public bool Done { get; private set; }
    /// <summary>The finger's path of the last touch, in canvas units from the pad's centre.</summary>
    public IReadOnlyList<Vector2> Trace => trace;

    /// <summary>Lays the letter out as the pad is first shown, so that it is drawn with the pad's first frame.</summary>
    protected override void Awake()
    {
        if (track != null)
        {
            track.Points.Clear();
            foreach (var s in strokes) Draw(track, s, track_spacing);
        }
        if (ink != null) ink.Colour = ink_colour;
        Begin();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Stroke >= strokes.Length) Begin();
        trace.Clear();
        if (ink != null)
        {
            ink.Points.Clear();
            ink.Colour = ink_colour;
        }
        Add(e.position);
    }

    public void OnDrag(PointerEventData e) => Add(e.position);

    public void OnPointerUp(PointerEventData e)
    {
        Add(e.position);
        if (Stroke >= strokes.Length) return;
        if (StrokeJudge.Follows(strokes[Stroke], trace, band))
        {
            if (traced != null) Draw(traced, trace, ink?.Radius * 0.66f ?? 8f);
            ink?.Points.Clear();
            Stroke++;
            var player = GetComponent<SoundPlayer>();
            if (Stroke < strokes.Length)
            {
                Show(Stroke);
                if (step != null) player?.PlayOneShot(step);
                return;
            }
            Done = true;
            Show(Stroke);
            done_mark?.SetActive(true);
            if (cheer != null) player?.PlayOneShot(cheer);
            Say(player, sound);
        }
        else if (Length(trace) >= band)
        {
            if (ink != null) ink.Colour = missed_colour;
            Say(GetComponent<SoundPlayer>(), retry);
        }
        else
        {
            trace.Clear();
            ink?.Points.Clear();
        }
    }

    /// <summary>The letter from its first stroke, with nothing traced yet.</summary>
    void Begin()
    {
        Stroke = 0;
        traced?.Points.Clear();
        if (traced != null) traced.Colour = done_colour;
        Show(0);
    }

    /// <summary>Dots stroke <paramref name="k"/> and puts the start dot and the arrow on it; past the last stroke, neither shows.</summary>
    void Show(int k)
    {
        bool any = k < strokes.Length && strokes[k].Length > 0;
        guide?.Points.Clear();
        start_mark?.SetActive(any);
        arrow?.SetActive(any && strokes[k].Length > 1);
        if (!any) return;
        var s = strokes[k];
        if (guide != null) Spaced(guide, s, guide_spacing);
        if (start_mark != null) start_mark.LocalPosition = new Vector3(s[0], 0);
        if (arrow != null && s.Length > 1)
        {
            var (at, way) = Along(s, MathF.Min(arrow_at, PathLength(s) / 2));
            arrow.LocalPosition = new Vector3(at, 0);
            arrow.Layout.Rotation = MathF.Atan2(way.Y, way.X) * 180f / MathF.PI;
        }
    }

    /// <summary>The point <paramref name="distance"/> along the path from its start, and the path's direction there.</summary>
    static (Vector2 at, Vector2 way) Along(Vector2[] path, float distance)
    {
        for (int i = 1; i < path.Length; i++)
        {
            var d = path[i] - path[i - 1];
            float length = d.Length();
            if (length <= 0) continue;
            if (distance <= length) return (path[i - 1] + d * (distance / length), d / length);
            distance -= length;
        }
        var last = path[^1] - path[^2];
        return (path[^1], last.LengthSquared() > 0 ? Vector2.Normalize(last) : Vector2.UnitX);
    }

    /// <summary>Dots along a path, a new run beside whatever the dots hold already.</summary>
    static void Draw(Dots dots, IReadOnlyList<Vector2> path, float spacing)
    {
        if (path.Count == 0) return;
        dots.Points.Add(path[0]);
        for (int i = 1; i < path.Count; i++) dots.LineTo(path[i], spacing);
    }

    /// <summary>
    /// Dots along a path evenly spaced over its whole length, so that a curve made of many short
    /// pieces is dotted as evenly as a straight line; the last dot on the path's end.
    /// </summary>
    static void Spaced(Dots dots, IReadOnlyList<Vector2> path, float spacing)
    {
        if (path.Count == 0) return;
        var points = path as Vector2[] ?? path.ToArray();
        float length = PathLength(points);
        int n = (int)MathF.Round(length / spacing);
        for (int k = 0; k < n; k++) dots.Points.Add(Along(points, length * k / n).at);
        dots.Points.Add(points[^1]);
    }

    /// <summary>A point of the finger's path, from screen pixels to canvas units from the pad's centre.</summary>
    void Add(Vector2 screen)
    {
        var local = Engine.Canvas.ToCanvas(screen) - Owner.Layout.CanvasPivot;
        if (trace.Count > 0 && trace[^1] == local) return;
        trace.Add(local);
        if (ink == null) return;
        if (trace.Count == 1) ink.Points.Add(local);
        else ink.LineTo(local, ink.Radius * 0.66f);
    }

    static void Say(SoundPlayer player, AudioClip clip)
    {
        if (player == null || clip == null) return;
        player.Clip = clip;
        player.Play();
    }

    static float PathLength(IReadOnlyList<Vector2> path)
    {
        float sum = 0;
        for (int i = 1; i < path.Count; i++) sum += Vector2.Distance(path[i - 1], path[i]);
        return sum;
    }

    static float Length(List<Vector2> path) => PathLength(path);
}
