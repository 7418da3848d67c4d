namespace Lumikin.Platform;

/// <summary>
/// The objects of the engine: the scene's roots (with the objects that survive loads) and above them
/// the overlay roots the host opens. Creating, finding and destroying objects happens here.
/// </summary>
internal sealed class ObjectTree
{
    readonly Engine engine;
    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> overlayRoots = new();

    public ObjectTree(Engine engine) { this.engine = engine; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Layers the host opens over every scene (an advert, a share sheet, a grown-up check). They are
    /// drawn and hit above the scene, survive loads, and are not found by name from the app.
    /// </summary>
    public IReadOnlyList<SceneObject> OverlayRoots => overlayRoots;

    /// <summary>Everything drawn, bottom first: the scene's roots, then the overlays.</summary>
    public IEnumerable<SceneObject> DrawRoots => roots.Concat(overlayRoots);

    /// <summary>An overlay is shown and not on its way out.</summary>
    public bool AnyOverlayOpen => overlayRoots.Any(o => o.ActiveSelf && !o.IsDestroyPending && !o.IsDestroyed);

    /// <summary>A new object under <paramref name="parent"/>, or a new root (of the overlays, which survive loads, if asked).</summary>
    public SceneObject CreateObject(string name, SceneObject parent, string sceneName, bool overlay = false)
    {
        var o = new SceneObject(engine, name) { SceneName = sceneName };
        if (parent != null) o.SetParentInternal(parent);
        else if (overlay) { o.survives = true; overlayRoots.Add(o); }
        else roots.Add(o);
        return o;
    }

    /// <summary>Moves a root last among the roots of its kind, so it is drawn above them.</summary>
    public void MoveRootLast(SceneObject o)
    {
        if (roots.Remove(o)) roots.Add(o);
        else if (overlayRoots.Remove(o)) overlayRoots.Add(o);
    }

    /// <summary>The controllers of every shown object, overlays included, in hierarchy order.</summary>
    public List<Controller> ActiveControllers()
    {
        var list = new List<Controller>();
        foreach (var r in roots.ToArray()) Collect(r, list);
        foreach (var r in overlayRoots.ToArray()) Collect(r, list);
        return list;

        static void Collect(SceneObject o, List<Controller> list)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            foreach (var c in o.Components) if (c is Controller k) list.Add(k);
            foreach (var ch in o.Children) Collect(ch, list);
        }
    }

    /// <summary>Every live object of the scene and its survivors, shown or not, in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) r.ForEachInTree(list.Add);
        return list;
    }

    /// <summary>Every live object, overlays included.</summary>
    public IEnumerable<SceneObject> AllObjectsWithOverlays()
    {
        var list = new List<SceneObject>();
        foreach (var r in DrawRoots) r.ForEachInTree(list.Add);
        return list;
    }

    /// <summary>The first shown object with exactly this name, in any loaded scene; null if none.</summary>
    public SceneObject Find(string name)
    {
        foreach (var r in roots)
        {
            var hit = FindIn(r, name);
            if (hit != null) return hit;
        }
        return null;

        static SceneObject FindIn(SceneObject o, string name)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var c in o.Children) { var h = FindIn(c, name); if (h != null) return h; }
            return null;
        }
    }

    /// <summary>Every shown object that bears the tag.</summary>
    public SceneObject[] FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    /// <summary>An object by path from a root ("Panel/Button"), overlays last; hidden objects included.</summary>
    public SceneObject FindByPath(string path) => FindByPath(path, DrawRoots);

    /// <summary>An object by path among the given roots: the first root of that name that holds the rest of the path.</summary>
    public static SceneObject FindByPath(string path, IEnumerable<SceneObject> roots)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var hit = r.FindChild(path[(slash + 1)..]);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.ForEachInTree(o => o.IsDestroyPending = true);
    }

    /// <summary>Keeps the object's whole tree, from its root, through scene loads.</summary>
    public void MarkSurvivesLoads(SceneObject obj)
    {
        if (obj == null) return;
        obj.Root.survives = true;
    }

    /// <summary>The end-of-frame pass: every object marked for destruction goes, with its children.</summary>
    public void DestroyPending()
    {
        var doomed = new List<SceneObject>();
        foreach (var r in roots.ToArray()) Collect(r);
        foreach (var r in overlayRoots.ToArray()) Collect(r);
        foreach (var o in doomed) DestroyNow(o);

        void Collect(SceneObject o)
        {
            if (o.IsDestroyPending) { doomed.Add(o); return; }
            foreach (var c in o.Children.ToArray()) Collect(c);
        }
    }

    /// <summary>
    /// Removes the object and its children at once: their controllers hear the last of it, a press
    /// held on them is dropped, and their trigger areas leave no overlap behind.
    /// </summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        var all = new List<SceneObject>();
        obj.ForEachInTree(all.Add);
        engine.Lifecycle.Destroying(all, wasActive);
        engine.Pointer.Forget(all);
        foreach (var o in all) o.IsDestroyed = true;
        if (obj.Parent != null) obj.SetParentInternal(null);
        else if (!roots.Remove(obj)) overlayRoots.Remove(obj);
        engine.Triggers.ForgetDestroyed();
    }
}
