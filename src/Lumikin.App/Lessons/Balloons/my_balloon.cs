using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A balloon that floats up, stops while it is held, follows a finger that drags it and springs
/// back to where the drag began when it is let go.
/// </summary>
public sealed class my_balloon : Controller, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Local units a floating balloon rises per second.</summary>
    public const float RiseSpeed = 20f;
    /// <summary>How many screen widths a drag may reach from where it began.</summary>
    public const int ReachInScreenWidths = 45;

    bool move_bool = true;
    Vector3 initialpos;
    Vector3 distance;

    protected override void Update()
    {
        if (move_bool) Owner.LocalPosition += new Vector3(0, RiseSpeed * Time.DeltaTime, 0);
    }

    /// <summary>The pointer went down on the balloon: it stops rising.</summary>
    public void MouseDown() => move_bool = false;

    /// <summary>The pointer came up from the balloon: it rises again from wherever it is.</summary>
    public void MouseUp() => move_bool = true;

    public void OnBeginDrag(PointerEventData e) => initialpos = Owner.Position;

    /// <summary>The balloon's pivot goes under the finger, no further than the reach from where the drag began.</summary>
    public void OnDrag(PointerEventData e)
    {
        var p = new Vector3(e.position.X, e.position.Y, 0);
        var d = p - initialpos;
        float reach = Engine.Canvas.ScreenWidth * ReachInScreenWidths;
        if (d.LengthSquared() > reach * reach) d = Vector3.Normalize(d) * reach;
        distance = d;
        Owner.Position = initialpos + d;
    }

    public void OnEndDrag(PointerEventData e) => Owner.Position = initialpos;
}
