using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// Looks after the balloon sky as a whole: a balloon caught comes in front of the others, and once
/// every balloon has floated out over the top, the whole set comes back in the stagger the scene
/// gave it, moved down so that even the highest starts below the bottom edge (the scene may start
/// a few in view, so that a child has something to catch at once).
/// </summary>
public sealed class balloon_sky : Controller
{
    public SceneObject[] balloons;
    Vector3[] starts;
    float comeBackBelow;
    bool pressSeen;

    protected override void Start()
    {
        starts = balloons.Select(b => b.LocalPosition).ToArray();
        comeBackBelow = balloons.Length == 0 ? 0 : MathF.Max(0, balloons.Max(b => b.Layout.CanvasRect.yMax));
    }

    protected override void Update()
    {
        BringCaughtToFront();
        if (balloons.Length == 0 || !balloons.All(Gone)) return;
        for (int i = 0; i < balloons.Length; i++) balloons[i].LocalPosition = starts[i] - new Vector3(0, comeBackBelow, 0);
    }

    /// <summary>On the first frame of a press, the balloon it caught (the one on top there) is drawn above the rest.</summary>
    void BringCaughtToFront()
    {
        var input = Engine.Input;
        if (!input.PointerHeld) { pressSeen = false; return; }
        if (pressSeen) return;
        pressSeen = true;
        var caught = Engine.HitTest(input.PointerPosition);
        if (caught != null && Array.IndexOf(balloons, caught) >= 0) caught.SetAsLastSibling();
    }

    /// <summary>Wholly above the top of the screen.</summary>
    bool Gone(SceneObject balloon) => balloon.Layout.CanvasRect.y >= Engine.Canvas.Rect.yMax;
}
