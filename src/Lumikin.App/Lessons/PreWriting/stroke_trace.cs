using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Lessons;

/// <summary>
/// A pad on which the child traces a writing stroke with a finger over a dotted guide. The finger's
/// line is drawn as it goes; when the finger lifts, a trace that follows the guide from end to end
/// (<see cref="StrokeJudge"/>) turns green, chimes and is praised, and a real try that strays turns
/// a soft orange and hears "try again". A tap alone clears the pad and says nothing. Every touch
/// starts a fresh trace, so the child may draw the stroke as often as they like.
/// </summary>
public sealed class stroke_trace : Controller, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stroke, in canvas units from the pad's centre, from where the finger starts.</summary>
    public Vector2[] guide;
    /// <summary>How far from the guide a finger may go: about a small fingertip.</summary>
    public float band = 44f;
    /// <summary>Where the guide's dots are drawn, and the finger's line.</summary>
    public Dots guide_dots;
    public Dots ink;
    /// <summary>The green dot that marks where to start.</summary>
    public SceneObject start_mark;
    /// <summary>Shown once the stroke has been traced well.</summary>
    public SceneObject done_mark;
    public AudioClip cheer;
    public AudioClip praise;
    public AudioClip retry;
    public Colour ink_colour = Colour.FromBytes(0x3B, 0x2F, 0x2F);
    public Colour done_colour = Colour.FromBytes(0x3F, 0xAE, 0x49);
    public Colour missed_colour = Colour.FromBytes(0xF2, 0x9E, 0x4C);
    /// <summary>Room between the guide's dots, in canvas units.</summary>
    public float guide_spacing = 30f;

    readonly List<Vector2> trace = new();

    /// <summary>The finger's path of the last touch, in canvas units from the pad's centre.</summary>
    public IReadOnlyList<Vector2> Trace => trace;
    /// <summary>The stroke has been traced well at least once.</summary>
    public bool Done { get; private set; }

    /// <summary>Lays the guide out as the pad is first shown, so that it is drawn with the pad's first frame.</summary>
    protected override void Awake()
    {
        if (guide == null || guide.Length == 0) return;
        if (guide_dots != null)
        {
            guide_dots.Points.Clear();
            foreach (var p in guide) guide_dots.LineTo(p, guide_spacing);
        }
        if (start_mark != null) start_mark.LocalPosition = new Vector3(guide[0], 0);
        if (ink != null) ink.Colour = ink_colour;
    }

    public void OnPointerDown(PointerEventData e)
    {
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
        if (guide != null && StrokeJudge.Follows(guide, trace, band))
        {
            Done = true;
            if (ink != null) ink.Colour = done_colour;
            done_mark?.SetActive(true);
            var player = GetComponent<SoundPlayer>();
            player?.PlayOneShot(cheer);
            Say(player, praise);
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

    /// <summary>A point of the finger's path, from screen pixels to canvas units from the pad's centre.</summary>
    void Add(Vector2 screen)
    {
        var local = Engine.Canvas.ToCanvas(screen) - Owner.Layout.CanvasPivot;
        if (trace.Count > 0 && trace[^1] == local) return;
        trace.Add(local);
        // Dots a third of their width apart read as one unbroken line.
        ink?.LineTo(local, ink.Radius * 0.66f);
    }

    static void Say(SoundPlayer player, AudioClip clip)
    {
        if (player == null || clip == null) return;
        player.Clip = clip;
        player.Play();
    }

    static float Length(List<Vector2> path)
    {
        float sum = 0;
        for (int i = 1; i < path.Count; i++) sum += Vector2.Distance(path[i - 1], path[i]);
        return sum;
    }
}
