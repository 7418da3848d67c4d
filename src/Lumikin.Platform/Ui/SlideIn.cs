using System.Numerics;

namespace Lumikin.Platform;

/// <summary>
/// Brings its object in from where another object stands: when the object is shown it appears on
/// the centre of <see cref="from"/> and glides to its own place in <see cref="seconds"/>, quickly
/// at first and gently at the end. Whoever shows or hides the object keeps doing so at their own
/// moments; the glide only moves it, and it is back on its own place the moment the glide ends or
/// the object is hidden. Shown again together with a page it was already on, it stays put: only
/// the object's own showing glides.
/// </summary>
public sealed class SlideIn : Controller
{
    public SceneObject from;
    public float seconds = 0.6f;

    Vector2 home;
    Vector2 offset;
    double startedAt;
    bool sliding;
    bool homeKnown;
    /// <summary>The object itself was hidden (or has never been shown), so its next showing glides.</summary>
    bool hiddenItself = true;

    /// <summary>Gliding now.</summary>
    public bool IsSliding => sliding;

    protected internal override void OnEnable()
    {
        if (!hiddenItself) return;
        hiddenItself = false;
        if (from == null || from.IsDestroyed || !(seconds > 0)) return;
        var layout = Owner.Layout;
        if (!homeKnown) { home = layout.AnchoredPosition; homeKnown = true; }
        layout.AnchoredPosition = home;
        offset = from.Layout.CanvasRect.Center - layout.CanvasRect.Center;
        layout.AnchoredPosition = home + offset;
        startedAt = Time.Time;
        sliding = true;
    }

    protected internal override void Update()
    {
        if (!sliding) return;
        double t = (Time.Time - startedAt) / seconds;
        if (t >= 1) { Land(); return; }
        float left = 1f - (float)t;
        // Ease out: most of the way early, settling softly into place.
        Owner.Layout.AnchoredPosition = home + offset * (left * left * left);
    }

    protected internal override void OnDisable()
    {
        hiddenItself = !Owner.ActiveSelf;
        if (sliding) Land();
    }

    void Land()
    {
        Owner.Layout.AnchoredPosition = home;
        sliding = false;
    }
}
