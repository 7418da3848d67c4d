using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// Keeps the balloon sky from staying empty: once every balloon has floated out over the top, the
/// whole set starts again from the places the scene gave them, below the bottom edge.
/// </summary>
public sealed class balloon_sky : Controller
{
    public SceneObject[] balloons;
    Vector3[] starts;

    protected override void Start() => starts = balloons.Select(b => b.LocalPosition).ToArray();

    protected override void Update()
    {
        if (balloons.Length == 0 || !balloons.All(Gone)) return;
        for (int i = 0; i < balloons.Length; i++) balloons[i].LocalPosition = starts[i];
    }

    /// <summary>Wholly above the top of the screen.</summary>
    bool Gone(SceneObject balloon) => balloon.Layout.CanvasRect.y >= Engine.Canvas.Rect.yMax;
}
