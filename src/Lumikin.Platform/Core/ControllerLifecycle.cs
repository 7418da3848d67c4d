namespace Lumikin.Platform;

/// <summary>
/// Tells controllers where they are in their life: Awake and OnEnable when first shown, Start once
/// before their first frame, OnDisable when hidden, OnDestroy when their object goes. Sound players
/// that play on start, and players that fall silent when hidden, follow the same notices.
/// </summary>
internal sealed class ControllerLifecycle
{
    readonly Engine engine;
    readonly List<Controller> pendingStart = new();
    readonly List<SoundPlayer> pendingAutoPlay = new();

    public ControllerLifecycle(Engine engine) { this.engine = engine; }

    /// <summary>Starts the controllers shown since the last frame, then the players that play on start.</summary>
    public void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed || !c.Owner.ActiveInHierarchy) continue;
                c.started = true;
                engine.SafeCall(c, "Start", c.Start);
            }
        }
        // Players that play on start begin once their screen has started, so an object that
        // removed itself while starting (a second music object) is never heard.
        var players = pendingAutoPlay.ToArray();
        pendingAutoPlay.Clear();
        foreach (var p in players)
            if (p.Owner.ActiveInHierarchy && !p.Owner.IsDestroyPending) p.Play();
    }

    /// <summary>Tells the controllers and players of a newly built tree that they are shown.</summary>
    public void Activate(SceneObject root)
    {
        engine.Objects.Changed();
        if (root.ActiveInHierarchy) Enable(root);
    }

    public void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        engine.Objects.Changed();
        if (nowActive) Enable(obj);
        else Disable(obj, hiddenNow: true);
    }

    /// <summary>A component added at run time to a shown object is told at once, like one shown with its scene.</summary>
    public void OnComponentAdded(Component c)
    {
        if (c.Owner.ActiveInHierarchy) EnableComponent(c);
    }

    /// <summary>
    /// The last notices of a tree about to be destroyed: OnDisable for what was shown, OnDestroy for
    /// what was awoken; their delayed calls and routines end, their players fall silent.
    /// </summary>
    public void Destroying(List<SceneObject> tree, bool wasActive)
    {
        foreach (var o in tree)
        {
            foreach (var c in o.Components)
            {
                if (c is Controller k && !k.destroyed)
                {
                    if (wasActive && o.ActiveInHierarchy && k.enabledNotified) { k.enabledNotified = false; engine.SafeCall(k, "OnDisable", k.OnDisable); }
                    k.destroyed = true;
                    engine.Scheduler.Forget(k);
                    if (k.awoken) engine.SafeCall(k, "OnDestroy", k.OnDestroy);
                }
                if (c is SoundPlayer sp) sp.OnHidden();
            }
        }
    }

    void Enable(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray()) EnableComponent(c);
        foreach (var ch in obj.Children.ToArray()) Enable(ch);
    }

    void EnableComponent(Component c)
    {
        switch (c)
        {
            case Controller k when !k.destroyed:
                if (!k.awoken) { k.awoken = true; engine.SafeCall(k, "Awake", k.Awake); }
                if (!k.enabledNotified && !k.destroyed && k.Owner.ActiveInHierarchy)
                {
                    k.enabledNotified = true;
                    engine.SafeCall(k, "OnEnable", k.OnEnable);
                }
                if (!k.started) pendingStart.Add(k);
                break;
            case SoundPlayer sp when sp.PlayOnStart:
                pendingAutoPlay.Add(sp);
                break;
        }
    }

    /// <summary>
    /// Tells a tree that it is no longer shown. The object just hidden is told whatever its own
    /// flag now says; below it, a child that was hidden already was told when it was.
    /// </summary>
    void Disable(SceneObject obj, bool hiddenNow = false)
    {
        if (!hiddenNow && !obj.ActiveSelf) return;
        foreach (var ch in obj.Children.ToArray()) Disable(ch);
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Controller k when !k.destroyed && k.enabledNotified:
                    k.enabledNotified = false;
                    engine.Scheduler.StopRoutines(k);
                    engine.SafeCall(k, "OnDisable", k.OnDisable);
                    break;
                case SoundPlayer sp:
                    sp.OnHidden();
                    break;
            }
        }
        engine.Pointer.Forget(obj);
    }
}
