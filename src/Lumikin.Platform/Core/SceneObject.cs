using System.Numerics;

namespace Lumikin.Platform;

/// <summary>An object placed in a scene: a node of the object tree with a layout rectangle and components.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name ?? "";
        Layout = new Layout(this);
        Changed();
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Layout Layout { get; }
    public SceneObject Parent { get; private set; }
    public ListView<SceneObject> Children => new(children);
    public ListView<Component> Components => new(components);
    /// <summary>The name of the scene this object came with.</summary>
    public string SceneName { get; internal set; }
    /// <summary>Marked to survive scene loads.</summary>
    public bool SurvivesLoads => Root.survives;
    internal bool survives;
    /// <summary>Destroy was requested; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    /// <summary>The object has been removed from the engine.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            Changed();
        }
    }
    bool isDestroyed;
    /// <summary>Where the scene file described this object, for fault messages.</summary>
    public string Origin { get; internal set; }

    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown, and every ancestor shown.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent) if (!o.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Show (true) or hide (false). Hidden objects and their children are neither drawn nor found.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        Changed();
        bool after = ActiveInHierarchy;
        if (before != after && !IsDestroyed) Engine.Lifecycle.OnActiveChanged(this, after);
    }

    /// <summary>Sets visibility while a scene is being built, before anything has been told.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o.Parent) parts.Add(o.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent) { var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void AddComponentInternal(Component c)
    {
        c.Owner = this;
        components.Add(c);
        c.Attached();
        Changed();
        Engine.Objects.Changed();
    }

    /// <summary>Adds a component at run time; a controller added this way is awakened now and started next frame.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AddComponentInternal(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void SetParentInternal(SceneObject parent)
    {
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Changed();
    }

    /// <summary>Moves the object last among its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null) { Parent.children.Remove(this); Parent.children.Add(this); Engine.Objects.Changed(); }
        else Engine.Objects.MoveRootLast(this);
        Changed();
    }

    /// <summary>Something of this object that is drawn has changed.</summary>
    internal void Changed() => Engine.Canvas.Visuals.Bump();

    /// <summary>A child by path of names separated by '/', relative to this object.</summary>
    public SceneObject FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.children.FirstOrDefault(c => c.Name == part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>World position: the pivot in screen pixels, origin bottom left, y up.</summary>
    public Vector3 Position
    {
        get => Layout.WorldPosition;
        set => Layout.WorldPosition = value;
    }

    /// <summary>Local position: the pivot relative to the parent's pivot, in canvas units.</summary>
    public Vector3 LocalPosition
    {
        get => Layout.LocalPosition;
        set => Layout.LocalPosition = value;
    }

    internal void ForEachInTree(Action<SceneObject> action)
    {
        action(this);
        foreach (var c in children.ToArray()) c.ForEachInTree(action);
    }

    public override string ToString() => Path;
}

/// <summary>Something attached to a scene object: a toolkit part, a sound player, a trigger area or a controller.</summary>
public abstract class Component
{
    static long nextId;
    internal readonly long Id = Interlocked.Increment(ref nextId);
    public SceneObject Owner { get; internal set; }
    public Engine Engine => Owner.Engine;
    public T GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Told once the component is on its object.</summary>
    internal virtual void Attached() { }

    /// <summary>
    /// Sets a field of something drawn and counts the change on the canvas; nothing when the value
    /// is the one already held, or the component is not on an object yet (adding it counts then).
    /// </summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Owner?.Changed();
    }
}
