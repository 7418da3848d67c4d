using System.Numerics;

namespace Lumikin.Platform;

/// <summary>Turns raw pointer input into presses, clicks, drags and drops on the topmost object hit.</summary>
internal sealed class PointerDispatcher
{
    readonly Engine engine;
    SceneObject pressed, clickTarget, dragTarget, upTarget;
    PointerEventData data;
    Vector2 last;

    public PointerDispatcher(Engine engine) { this.engine = engine; }

    /// <summary>One pointer event: a press, a move or a release.</summary>
    public void Handle(InputSystem.RawEvent e)
    {
        switch (e.kind)
        {
            case InputSystem.Kind.Down: Down(e.position, e.button); break;
            case InputSystem.Kind.Move: Move(e.position); break;
            case InputSystem.Kind.Up: Up(e.position); break;
        }
    }

    /// <summary>The topmost shown object at a screen point that takes pointer hits.</summary>
    public SceneObject HitTest(Vector2 p)
    {
        var roots = engine.DrawRoots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var h = HitIn(roots[i], p);
            if (h != null) return h;
        }
        return null;
    }

    static SceneObject HitIn(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return null;
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            var h = HitIn(o.Children[i], p);
            if (h != null) return h;
        }
        if (IsHitTarget(o) && o.Layout.ScreenRect.Contains(p)) return o;
        return null;
    }

    static bool IsHitTarget(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Image i when i.HitTarget: return true;
                case Text t when t.HitTarget: return true;
                case Button or Toggle: return true;
            }
        }
        return false;
    }

    static SceneObject Nearest(SceneObject from, Func<SceneObject, bool> has)
    {
        for (var o = from; o != null; o = o.Parent) if (has(o)) return o;
        return null;
    }

    static bool HasDown(SceneObject o) => o.GetComponent<IPointerDownHandler>() != null || o.GetComponent<PointerEvents>() != null;
    static bool HasUp(SceneObject o) => o.GetComponent<IPointerUpHandler>() != null || o.GetComponent<PointerEvents>() != null;
    static bool HasClick(SceneObject o) => o.GetComponent<Button>() != null || o.GetComponent<Toggle>() != null;
    static bool HasDrag(SceneObject o) =>
        o.GetComponent<IBeginDragHandler>() != null || o.GetComponent<IDragHandler>() != null || o.GetComponent<IEndDragHandler>() != null;

    void Down(Vector2 p, PointerButton button)
    {
        if (pressed != null) Up(p);
        engine.Input.PointerPosition = p;
        engine.Input.PointerHeld = true;
        last = p;
        var hit = HitTest(p);
        data = new PointerEventData { position = p, pressPosition = p, button = button, delta = Vector2.Zero };
        pressed = hit;
        if (hit == null) return;
        var downTarget = Nearest(hit, HasDown);
        clickTarget = Nearest(hit, HasClick);
        dragTarget = Nearest(hit, HasDrag);
        upTarget = Nearest(hit, HasUp);
        data.pointerPress = downTarget ?? clickTarget;
        data.pointerDrag = dragTarget;
        var b = clickTarget?.GetComponent<Button>();
        if (b != null && b.IsInteractable) b.IsHeld = true;
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, "OnPointerDown", static (h, d) => h.OnPointerDown(d),
            static (pe, d) => pe.Down.Invoke(d));
        if (dragTarget != null && !dragTarget.IsDestroyed)
            Send<IInitializePotentialDragHandler>(dragTarget, "OnInitializePotentialDrag", static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Move(Vector2 p)
    {
        var delta = p - last;
        last = p;
        engine.Input.PointerPosition = p;
        if (data == null || pressed == null) return;
        data.position = p;
        data.delta = delta;
        if (!data.dragging && dragTarget != null && Vector2.Distance(p, data.pressPosition) >= engine.Input.DragThreshold)
        {
            data.dragging = true;
            Send<IBeginDragHandler>(dragTarget, "OnBeginDrag", static (h, d) => h.OnBeginDrag(d));
        }
        if (data.dragging && dragTarget != null && !dragTarget.IsDestroyed)
            Send<IDragHandler>(dragTarget, "OnDrag", static (h, d) => h.OnDrag(d));
    }

    void Up(Vector2 p)
    {
        if (p != last) Move(p);
        engine.Input.PointerPosition = p;
        engine.Input.PointerHeld = false;
        if (data == null) { Reset(); return; }
        data.position = p;
        data.delta = Vector2.Zero;
        var b = clickTarget?.GetComponent<Button>();
        if (b != null) b.IsHeld = false;
        if (upTarget != null && !upTarget.IsDestroyed)
            Send<IPointerUpHandler>(upTarget, "OnPointerUp", static (h, d) => h.OnPointerUp(d), static (pe, d) => pe.Up.Invoke(d));
        var hitNow = HitTest(p);
        if (data.dragging)
        {
            var dropTarget = hitNow == null ? null : Nearest(hitNow, o => o.GetComponent<IDropHandler>() != null);
            if (dropTarget != null) Send<IDropHandler>(dropTarget, "OnDrop", static (h, d) => h.OnDrop(d));
            if (dragTarget != null && !dragTarget.IsDestroyed) Send<IEndDragHandler>(dragTarget, "OnEndDrag", static (h, d) => h.OnEndDrag(d));
        }
        else if (clickTarget != null && !clickTarget.IsDestroyed && clickTarget.ActiveInHierarchy && hitNow != null
                 && Nearest(hitNow, o => o == clickTarget) != null)
        {
            Click(clickTarget);
        }
        Reset();
    }

    void Reset()
    {
        pressed = clickTarget = dragTarget = upTarget = null;
        data = null;
    }

    void Click(SceneObject target)
    {
        var button = target.GetComponent<Button>();
        if (button != null && button.IsInteractable)
        {
            if (button.ClickSound != null) engine.Audio.PlayOneShot(target.GetComponent<SoundPlayer>(), button.ClickSound, target);
            if (button.Says) target.GetComponent<SoundPlayer>()?.Play();
            button.OnClick.Invoke();
            return;
        }
        var toggle = target.GetComponent<Toggle>();
        if (toggle != null && toggle.IsInteractable)
            engine.SafeCall(null, $"toggle '{target.Path}'", () => toggle.IsOn = !toggle.IsOn);
    }

    /// <summary>
    /// Tells the target's handlers of type <typeparamref name="T"/> (and its scene-bound pointer
    /// events) about the press, with this press's data; the calls are static, so a drag's moves
    /// allocate nothing. Components added by a handler hear the next event.
    /// </summary>
    void Send<T>(SceneObject target, string name, Action<T, PointerEventData> call, Action<PointerEvents, PointerEventData> bound = null) where T : class
    {
        var components = target.Components;
        int count = components.Count;
        var d = data;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is T h)
                engine.SafeCall(c as Controller, name, static x => x.call(x.h, x.d), (call, h, d));
            else if (bound != null && c is PointerEvents pe)
                bound(pe, d);
        }
    }

    /// <summary>Drops any press or drag held on an object that is going away or being hidden: <paramref name="root"/> or one below it.</summary>
    public void Forget(SceneObject root)
    {
        if (pressed == null) return;
        for (var p = pressed; p != null; p = p.Parent)
        {
            if (p != root) continue;
            var b = clickTarget?.GetComponent<Button>();
            if (b != null) b.IsHeld = false;
            Reset();
            return;
        }
    }
}
