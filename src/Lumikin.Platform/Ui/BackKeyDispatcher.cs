namespace Lumikin.Platform;

/// <summary>
/// Delivers each press of the back key, in the engine's input step, to the parts that answer it
/// (<see cref="IBackKeyHandler"/>). The topmost open overlay (an advert, a share sheet, a grown-up
/// check) takes the key, as on the phone; only with none open does the scene hear it, the objects
/// that survive loads included (the music keeper).
/// </summary>
internal sealed class BackKeyDispatcher
{
    readonly Engine engine;
    readonly List<IBackKeyHandler> handlers = new();

    public BackKeyDispatcher(Engine engine) { this.engine = engine; }

    /// <summary>One press: every shown handler of the top overlay, or else of the scene, once.</summary>
    public void Deliver()
    {
        handlers.Clear();
        var top = engine.OverlayRoots.LastOrDefault(o => o.ActiveSelf && !o.IsDestroyPending && !o.IsDestroyed);
        if (top != null) Collect(top, started: false);
        else
            foreach (var root in engine.Roots) Collect(root, started: true);
        // Taken out of the list first: a handler may open an overlay or load a scene.
        var now = handlers.ToArray();
        foreach (var h in now) engine.SafeCall(h as Controller, "OnBackKey", h.OnBackKey);
    }

    /// <summary>
    /// The handlers of the shown, live objects of a tree. A scene's handlers hear the key once they
    /// have started, as their per-frame handlers would; an overlay's as soon as it is open.
    /// </summary>
    void Collect(SceneObject root, bool started)
    {
        root.ForEachInTree(o =>
        {
            if (!o.ActiveInHierarchy || o.IsDestroyPending || o.IsDestroyed) return;
            foreach (var h in o.GetComponents<IBackKeyHandler>())
                if (h is not Controller c || ((c.started || !started) && !c.destroyed)) handlers.Add(h);
        });
    }
}
