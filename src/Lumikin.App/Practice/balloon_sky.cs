using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// Looks after the balloon sky as a whole: a balloon caught comes in front of the others, and once
/// every balloon has floated out over the top, the whole set starts again from the places the
/// scene gave them, below the bottom edge.
/// </summary>
public sealed class balloon_sky : Controller
{
    public SceneObject[] balloons;
    Vector3[] starts;
    bool pressSeen;

    protected override void Start() => starts = balloons.Select(b => b.LocalPosition).ToArray();

    protected override void Update()
    {
        BringCaughtToFront();
        if (balloons.Length == 0 || !balloons.All(Gone)) return;
        for (int i = 0; i < balloons.Length; i++) balloons[i].LocalPosition = starts[i];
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
