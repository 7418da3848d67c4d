namespace Lumikin.Platform;

/// <summary>
/// The objects of the engine: the scene's roots (with the objects that survive loads) and above them
/// the overlay roots the host opens. Creating, finding and destroying objects happens here.
/// </summary>
/// <remarks>
/// The frame asks every frame for the controllers, trigger areas and sound players of the shown
/// objects. Those lists are kept here, in hierarchy order, for the tree as it stands: anything that
/// changes which objects are shown or what they carry (an object made, shown, hidden, moved among its
/// siblings or destroyed, a component added) marks them out of date, and the next question rebuilds
/// them in one walk into the same lists. A frame in which nothing changed walks nothing and
/// allocates nothing.
/// </remarks>
internal sealed class ObjectTree
{
    readonly Engine engine;
    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> overlayRoots = new();

    readonly List<Controller> shownControllers = new();
    readonly List<TriggerArea> shownTriggers = new();
    readonly List<SoundPlayer> shownPlayers = new();
    readonly List<Controller> controllerSnapshot = new();
    readonly List<SceneObject> doomed = new();
    /// <summary>Counts changes to the tree; the shown lists were built at <see cref="shownBuiltAt"/>.</summary>
    long changes = 1, shownBuiltAt;
    /// <summary>Some object was marked for destruction since the last end-of-frame pass.</summary>
    bool destroyPending;

    public ObjectTree(Engine engine) { this.engine = engine; }

    /// <summary>The tree changed in a way that may change what is shown: the shown lists are rebuilt when next asked for.</summary>
    public void Changed() => changes++;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Layers the host opens over every scene (an advert, a share sheet, a grown-up check). They are
    /// drawn and hit above the scene, survive loads, and are not found by name from the app.
    /// </summary>
    public IReadOnlyList<SceneObject> OverlayRoots => overlayRoots;

    /// <summary>Everything drawn, bottom first: the scene's roots, then the overlays.</summary>
    public RootList DrawRoots => new(roots, overlayRoots);

    /// <summary>An overlay is shown and not on its way out.</summary>
    public bool AnyOverlayOpen => overlayRoots.Any(o => o.ActiveSelf && !o.IsDestroyPending && !o.IsDestroyed);

    /// <summary>A new object under <paramref name="parent"/>, or a new root (of the overlays, which survive loads, if asked).</summary>
    public SceneObject CreateObject(string name, SceneObject parent, string sceneName, bool overlay = false)
    {
        var o = new SceneObject(engine, name) { SceneName = sceneName };
        if (parent != null) o.SetParentInternal(parent);
        else if (overlay) { o.survives = true; overlayRoots.Add(o); }
        else roots.Add(o);
        Changed();
        return o;
    }

    /// <summary>Moves a root last among the roots of its kind, so it is drawn above them.</summary>
    public void MoveRootLast(SceneObject o)
    {
        if (roots.Remove(o)) roots.Add(o);
        else if (overlayRoots.Remove(o)) overlayRoots.Add(o);
        Changed();
    }

    /// <summary>
    /// The controllers of every shown object, overlays included, in hierarchy order, as the tree
    /// stands now. The list is the tree's own and is refilled at the next call: it stays as it is
    /// while its controllers' handlers show, hide or destroy objects.
    /// </summary>
    public List<Controller> ActiveControllers()
    {
        controllerSnapshot.Clear();
        controllerSnapshot.AddRange(ShownControllers);
        return controllerSnapshot;
    }

    /// <summary>The controllers of the shown objects in hierarchy order; read it before anything changes the tree.</summary>
    List<Controller> ShownControllers { get { RefreshShown(); return shownControllers; } }

    /// <summary>The trigger areas of the shown objects in hierarchy order; read it before anything changes the tree.</summary>
    public List<TriggerArea> ShownTriggers { get { RefreshShown(); return shownTriggers; } }

    /// <summary>The sound players of the shown objects in hierarchy order; read it before anything changes the tree.</summary>
    public List<SoundPlayer> ShownPlayers { get { RefreshShown(); return shownPlayers; } }

    void RefreshShown()
    {
        if (shownBuiltAt == changes) return;
        shownControllers.Clear();
        shownTriggers.Clear();
        shownPlayers.Clear();
        for (int i = 0; i < roots.Count; i++) CollectShown(roots[i]);
        for (int i = 0; i < overlayRoots.Count; i++) CollectShown(overlayRoots[i]);
        shownBuiltAt = changes;
    }

    void CollectShown(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Controller k: shownControllers.Add(k); break;
                case TriggerArea t: shownTriggers.Add(t); break;
                case SoundPlayer p: shownPlayers.Add(p); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectShown(children[i]);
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
        destroyPending = true;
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
        if (!destroyPending) return;
        // Objects marked while these go (by their last handlers) go at the end of the next frame.
        destroyPending = false;
        doomed.Clear();
        for (int i = 0; i < roots.Count; i++) CollectDoomed(roots[i]);
        for (int i = 0; i < overlayRoots.Count; i++) CollectDoomed(overlayRoots[i]);
        for (int i = 0; i < doomed.Count; i++) DestroyNow(doomed[i]);
        doomed.Clear();
    }

    void CollectDoomed(SceneObject o)
    {
        if (o.IsDestroyPending) { doomed.Add(o); return; }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectDoomed(children[i]);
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
        engine.Pointer.Forget(obj);
        foreach (var o in all) o.IsDestroyed = true;
        if (obj.Parent != null) obj.SetParentInternal(null);
        else if (!roots.Remove(obj)) overlayRoots.Remove(obj);
        Changed();
        engine.Triggers.ForgetDestroyed();
    }
}

/// <summary>
/// The scene's roots followed by the overlays' roots, walked without making a list: a foreach over
/// it allocates nothing.
/// </summary>
public readonly struct RootList : IEnumerable<SceneObject>
{
    readonly List<SceneObject> first, second;
    internal RootList(List<SceneObject> first, List<SceneObject> second) { this.first = first; this.second = second; }

    public int Count => first.Count + second.Count;
    public SceneObject this[int index] => index < first.Count ? first[index] : second[index - first.Count];

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        readonly RootList list;
        int index;
        internal Enumerator(RootList list) { this.list = list; index = -1; }
        public SceneObject Current => list[index];
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++index < list.Count;
        public void Reset() => index = -1;
        public void Dispose() { }
    }
}
