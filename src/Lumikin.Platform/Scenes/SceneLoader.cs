using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// Reads scene files and templates and builds their objects in an engine, binding controllers,
/// fields, handlers and assets by name. Any fault stops the load with the file, line and problem.
/// </summary>
internal sealed class SceneLoader
{
    const int MaxTemplateDepth = 16;
    static readonly string[] ObjectKeys =
    {
        "name", "tag", "active", "use", "params", "anchor", "pivot", "pos", "size", "stretch", "margin", "z", "scale", "rotation",
        "image", "text", "button", "toggle", "sound", "trigger", "group", "events", "controllers", "children",
    };

    readonly Engine engine;
    readonly Dictionary<string, Node> templates = new(StringComparer.Ordinal);

    public SceneLoader(Engine engine) { this.engine = engine; }

    string TemplatesDir => Path.Combine(engine.ContentRoot, "templates");

    public static string SceneFileName(string scene) => scene + ".yaml";

    /// <summary>Reads a scene file (or an overlay file, from overlays/) with every template expanded.</summary>
    public Node ReadScene(string scene, string folder = "scenes")
    {
        var rel = folder + "/" + SceneFileName(scene);
        var path = Path.Combine(engine.ContentRoot, folder, SceneFileName(scene));
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(rel, 0, $"cannot read the file: {e.Message}");
        }
        var root = Node.Parse(text, rel);
        root.ExpectMap("a scene file");
        root.OnlyKeys("a scene file", "scene", "objects");
        var declared = root.Get("scene");
        if (declared != null && declared.AsString() != scene)
            throw declared.Error($"the file says scene '{declared.Value}' but is named for '{scene}'");
        var objects = root.Get("objects") ?? throw root.Error("a scene file needs 'objects'");
        if (objects.Type != Node.Kind.List) throw objects.Error("'objects' must be a list");
        objects.Items = objects.Items.Select(o => Expand(o, 0)).Where(o => o != null).ToList();
        return objects;
    }

    Node Template(string name, Node at)
    {
        if (templates.TryGetValue(name, out var t)) return t;
        if (!Regex.IsMatch(name, @"^[A-Za-z0-9_\-]+$")) throw at.Error($"'{name}' is not a template name");
        var path = Path.Combine(TemplatesDir, name + ".yaml");
        if (!File.Exists(path)) throw at.Error($"no template '{name}' (templates/{name}.yaml)");
        t = Node.Parse(File.ReadAllText(path), $"templates/{name}.yaml");
        t.ExpectMap("a template");
        templates[name] = t;
        return t;
    }

    /// <summary>Replaces a 'use' of a template by the template's object, with its parameters filled in.</summary>
    Node Expand(Node obj, int depth)
    {
        if (obj.IsNull) return null;
        obj.ExpectMap("an object");
        var use = obj.Get("use");
        Node result = obj;
        if (use != null)
        {
            if (depth > MaxTemplateDepth) throw use.Error("templates use each other too deeply (a loop?)");
            var template = Template(use.AsString(), use);
            var args = new Dictionary<string, Node>(StringComparer.Ordinal);
            var defaults = template.Get("params");
            if (defaults != null)
            {
                defaults.ExpectMap("template params");
                foreach (var (k, v) in defaults.Entries) args[k] = v;
            }
            var given = obj.Get("params");
            if (given != null)
            {
                given.ExpectMap("params");
                foreach (var (k, v) in given.Entries)
                {
                    if (defaults == null || defaults.Get(k) == null && !defaults.Entries.Any(e => e.key == k))
                        throw v.Error($"template '{use.Value}' takes no parameter '{k}'");
                    args[k] = v;
                }
            }
            var copy = template.Clone(obj.Where);
            copy.Entries.RemoveAll(e => e.key == "params");
            copy = Substitute(copy, args, use.Value);
            // Keys given beside 'use' replace the template's; children are added after the template's own.
            foreach (var (k, v) in obj.Entries)
            {
                if (k is "use" or "params") continue;
                int i = copy.Entries.FindIndex(e => e.key == k);
                if (k == "children" && i >= 0 && copy.Entries[i].value.Type == Node.Kind.List && v.Type == Node.Kind.List)
                    copy.Entries[i].value.Items.AddRange(v.Items);
                else if (i >= 0) copy.Entries[i] = (k, v);
                else copy.Entries.Add((k, v));
            }
            result = Expand(copy, depth + 1);
            if (result == null) return null;
        }
        result.OnlyKeys($"object '{result.Get("name")?.Value}'", ObjectKeys);
        var children = result.Get("children");
        if (children != null && !children.IsNull)
        {
            if (children.Type != Node.Kind.List) throw children.Error("'children' must be a list");
            children.Items = children.Items.Select(c => Expand(c, depth)).Where(c => c != null).ToList();
        }
        return result;
    }

    static readonly Regex Placeholder = new(@"\$\{([A-Za-z0-9_]+)\}");

    static Node Substitute(Node n, Dictionary<string, Node> args, string template)
    {
        switch (n.Type)
        {
            case Node.Kind.Scalar:
                if (n.Value == null || !n.Value.Contains("${")) return n;
                var whole = Placeholder.Match(n.Value);
                if (whole.Success && whole.Length == n.Value.Length)
                {
                    var arg = Arg(whole.Groups[1].Value);
                    var c = arg.Clone(null);
                    return c;
                }
                var text = Placeholder.Replace(n.Value, m =>
                {
                    var a = Arg(m.Groups[1].Value);
                    if (a.Type != Node.Kind.Scalar) throw a.Error($"parameter '{m.Groups[1].Value}' is used inside a text, so it must be a text");
                    return a.Value ?? "";
                });
                return new Node { Type = Node.Kind.Scalar, Value = text, Quoted = true, File = n.File, Line = n.Line, UsedAt = n.UsedAt };
            case Node.Kind.Map:
                var entries = new List<(string, Node)>();
                foreach (var (k, v) in n.Entries)
                {
                    var s = Substitute(v, args, template);
                    // A key whose whole value is an empty parameter is left out.
                    if (s.IsNull && v.Type == Node.Kind.Scalar && v.Value != null && v.Value.StartsWith("${")) continue;
                    entries.Add((k, s));
                }
                n.Entries = entries;
                return n;
            default:
                n.Items = n.Items.Select(i => Substitute(i, args, template)).Where(i => !i.IsNull).ToList();
                return n;
        }

        Node Arg(string name) => args.TryGetValue(name, out var a) ? a
            : throw n.Error($"template '{template}' needs parameter '{name}'");
    }

    // ---------------- building ----------------

    sealed class Pending
    {
        public readonly List<Action> bindings = new();
        public readonly List<SceneObject> roots = new();
        public bool overlay;
    }

    Pending current;

    /// <summary>Builds the objects of a scene (or an overlay) in the engine; nothing is started.</summary>
    public List<SceneObject> Build(string scene, Node objects, bool overlay = false)
    {
        var pending = new Pending { overlay = overlay };
        current = pending;
        try
        {
            foreach (var o in objects.Items) pending.roots.Add(BuildObject(o, null, scene, pending));
            foreach (var bind in pending.bindings) bind();
        }
        catch
        {
            foreach (var r in pending.roots) engine.DestroyNow(r);
            throw;
        }
        finally { current = null; }
        return pending.roots;
    }

    SceneObject BuildObject(Node n, SceneObject parent, string scene, Pending pending)
    {
        var nameNode = n.Get("name") ?? throw n.Error("an object needs a 'name'");
        var name = nameNode.AsString();
        if (string.IsNullOrEmpty(name)) throw nameNode.Error("an object's name cannot be empty");
        if (name.Contains('/')) throw nameNode.Error($"object name '{name}' cannot hold '/'");
        var o = engine.CreateObject(name, parent, scene, pending.overlay && parent == null);
        o.Origin = n.Where;
        if (n.Get("tag") is { } tag) o.Tag = tag.AsString() ?? "";
        if (n.Get("active") is { } active && !active.AsBool()) o.SetActiveSilently(false);
        ReadLayout(n, o.Layout);

        foreach (var (key, v) in n.Entries)
        {
            if (v.IsNull && key != "trigger") continue;
            switch (key)
            {
                case "image": o.AddComponentInternal(ReadImage(v)); break;
                case "text": o.AddComponentInternal(ReadText(v)); break;
                case "button": ReadButton(v, o, pending); break;
                case "toggle": ReadToggle(v, o, pending); break;
                case "sound": o.AddComponentInternal(ReadSound(v)); break;
                case "trigger": o.AddComponentInternal(ReadTrigger(v)); break;
                case "group": o.AddComponentInternal(ReadGroup(v)); break;
                case "events": ReadEvents(v, o, pending); break;
                case "controllers": ReadControllers(v, o, pending); break;
            }
        }
        var children = n.Get("children");
        if (children != null && !children.IsNull)
            foreach (var c in children.Items) BuildObject(c, o, scene, pending);
        return o;
    }

    static void ReadLayout(Node n, Layout l)
    {
        if (n.Get("anchor") is { } a) l.Anchor = V2(a.AsFloats(2));
        if (n.Get("pivot") is { } p) l.Pivot = V2(p.AsFloats(2));
        if (n.Get("pos") is { } pos) l.AnchoredPosition = V2(pos.AsFloats(2));
        if (n.Get("size") is { } s) l.Size = V2(s.AsFloats(2));
        if (n.Get("stretch") is { } st) l.Stretch = st.AsBool();
        if (n.Get("margin") is { } m) l.Margin = m.AsFloat();
        if (n.Get("z") is { } z) l.Z = z.AsFloat();
        if (n.Get("scale") is { } sc) l.Scale = V2(sc.AsFloats(2));
        if (n.Get("rotation") is { } r) l.Rotation = r.AsFloat();
    }

    static Vector2 V2(float[] f) => new(f[0], f[1]);

    Image ReadImage(Node v)
    {
        var img = new Image();
        if (v.Type == Node.Kind.Scalar) { img.Source = Asset(v, ".png"); return img; }
        v.ExpectMap("image");
        v.OnlyKeys("image", "src", "color", "shape", "radius", "preserve", "hit", "outline", "outline_width", "material");
        if (v.Get("src") is { IsNull: false } src) img.Source = Asset(src, ".png");
        if (v.Get("color") is { } c) img.Colour = c.AsColour();
        if (v.Get("shape") is { } sh) img.Shape = Enum<ShapeKind>(sh);
        if (v.Get("radius") is { } r) img.Radius = r.AsFloat();
        if (v.Get("preserve") is { } pr) img.PreserveAspect = pr.AsBool();
        if (v.Get("hit") is { } h) img.HitTarget = h.AsBool();
        if (v.Get("outline") is { } ol) img.Outline = ol.AsColour();
        if (v.Get("outline_width") is { } ow) img.OutlineWidth = ow.AsFloat();
        if (v.Get("material") is { } mat) img.Material = engine.MaterialNamed(mat.AsString());
        if (img.Outline.a > 0 && img.OutlineWidth <= 0) img.OutlineWidth = 4;
        return img;
    }

    static Text ReadText(Node v)
    {
        var t = new Text();
        if (v.Type == Node.Kind.Scalar) { t.Value = v.Value ?? ""; return t; }
        v.ExpectMap("text");
        v.OnlyKeys("text", "value", "size", "color", "align", "valign", "wrap", "bold", "hit");
        if (v.Get("value") is { } val) t.Value = val.AsString() ?? "";
        if (v.Get("size") is { } s) t.FontSize = s.AsFloat();
        if (v.Get("color") is { } c) t.Colour = c.AsColour();
        if (v.Get("align") is { } a) t.Align = Enum<TextAlign>(a);
        if (v.Get("valign") is { } va) t.VAlign = Enum<TextVAlign>(va);
        if (v.Get("wrap") is { } w) t.Wrap = w.AsBool();
        if (v.Get("bold") is { } b) t.Bold = b.AsBool();
        if (v.Get("hit") is { } h) t.HitTarget = h.AsBool();
        return t;
    }

    void ReadButton(Node v, SceneObject o, Pending pending)
    {
        var b = new Button();
        o.AddComponentInternal(b);
        if (v.Type == Node.Kind.Scalar)
        {
            Bind(v, null, null, o, pending, (c, m) => b.OnClick.AddListener(() => engine.SafeCall(c, m.Name, () => m.Invoke(c, null))), HandlerKind.Click);
            return;
        }
        v.ExpectMap("button");
        v.OnlyKeys("button", "click", "arg", "target", "interactable", "sound");
        if (v.Get("interactable") is { } i) b.Interactable = i.AsBool();
        if (v.Get("sound") is { IsNull: false } s) b.ClickSound = Clip(s);
        var click = v.Get("click");
        if (click == null || click.IsNull) return;
        var arg = v.Get("arg");
        int? argValue = arg == null || arg.IsNull ? null : arg.AsInt();
        Bind(click, v.Get("target"), argValue, o, pending, (c, m) =>
        {
            object[] args = argValue.HasValue ? new object[] { argValue.Value } : null;
            b.OnClick.AddListener(() => engine.SafeCall(c, m.Name, () => m.Invoke(c, args)));
        }, HandlerKind.Click);
    }

    void ReadToggle(Node v, SceneObject o, Pending pending)
    {
        var t = new Toggle();
        o.AddComponentInternal(t);
        v.ExpectMap("toggle");
        v.OnlyKeys("toggle", "on", "changed", "target", "checkmark", "interactable");
        if (v.Get("on") is { } on) t.SetIsOnWithoutNotify(on.AsBool());
        if (v.Get("interactable") is { } i) t.Interactable = i.AsBool();
        if (v.Get("checkmark") is { IsNull: false } cm)
            pending.bindings.Add(() => { t.Checkmark = ResolvePath(cm); t.Checkmark.SetActiveSilently(t.IsOn); });
        if (v.Get("changed") is { IsNull: false } changed)
            Bind(changed, v.Get("target"), null, o, pending, (c, m) =>
            {
                bool takesBool = m.GetParameters().Length == 1;
                t.OnValueChanged.AddListener(on => engine.SafeCall(c, m.Name, () => m.Invoke(c, takesBool ? new object[] { on } : null)));
            }, HandlerKind.Toggle);
    }

    void ReadEvents(Node v, SceneObject o, Pending pending)
    {
        var pe = new PointerEvents();
        o.AddComponentInternal(pe);
        v.ExpectMap("events");
        v.OnlyKeys("events", "down", "up", "target");
        foreach (var (key, ev) in new[] { ("down", pe.Down), ("up", pe.Up) })
        {
            if (v.Get(key) is not { IsNull: false } h) continue;
            Bind(h, v.Get("target"), null, o, pending, (c, m) =>
            {
                bool takesData = m.GetParameters().Length == 1;
                ev.AddListener(d => engine.SafeCall(c, m.Name, () => m.Invoke(c, takesData ? new object[] { d } : null)));
            }, HandlerKind.Pointer);
        }
    }

    SoundPlayer ReadSound(Node v)
    {
        var s = new SoundPlayer();
        if (v.Type == Node.Kind.Scalar) { s.Clip = Clip(v); return s; }
        v.ExpectMap("sound");
        v.OnlyKeys("sound", "clip", "loop", "volume", "play_on_start");
        if (v.Get("clip") is { IsNull: false } c) s.Clip = Clip(c);
        if (v.Get("loop") is { } l) s.Loop = l.AsBool();
        if (v.Get("volume") is { } vol) s.Volume = vol.AsFloat();
        if (v.Get("play_on_start") is { } p) s.PlayOnStart = p.AsBool();
        return s;
    }

    static TriggerArea ReadTrigger(Node v)
    {
        var t = new TriggerArea();
        if (v.IsNull || v.Type == Node.Kind.Scalar && v.Value is "true") return t;
        v.ExpectMap("trigger");
        v.OnlyKeys("trigger", "size");
        if (v.Get("size") is { } s) t.Size = V2(s.AsFloats(2));
        return t;
    }

    static CanvasGroup ReadGroup(Node v)
    {
        var g = new CanvasGroup();
        v.ExpectMap("group");
        v.OnlyKeys("group", "alpha", "blocks", "interactable");
        if (v.Get("alpha") is { } a) g.Alpha = a.AsFloat();
        if (v.Get("blocks") is { } b) g.BlocksRaycasts = b.AsBool();
        if (v.Get("interactable") is { } i) g.Interactable = i.AsBool();
        return g;
    }

    static T Enum<T>(Node n) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(n.AsString(), true, out var v) ? v
            : throw n.Error($"'{n.Value}' is not one of: {string.Join(", ", System.Enum.GetNames<T>().Select(s => s.ToLowerInvariant()))}");

    // ---------------- controllers ----------------

    void ReadControllers(Node v, SceneObject o, Pending pending)
    {
        v.ExpectMap("controllers");
        foreach (var (className, fields) in v.Entries)
        {
            var type = engine.ControllerType(className) ?? throw v.Error($"unknown controller '{className}'");
            Controller c;
            try { c = (Controller)Activator.CreateInstance(type); }
            catch (TargetInvocationException e) { throw v.Error($"controller '{className}' could not be created: {e.InnerException?.Message}"); }
            o.AddComponentInternal(c);
            if (fields == null || fields.IsNull) continue;
            fields.ExpectMap($"the fields of '{className}'");
            foreach (var (fieldName, value) in fields.Entries)
            {
                var field = SettableField(type, fieldName) ?? throw value.Error($"controller '{className}' has no scene field '{fieldName}'");
                pending.bindings.Add(() => field.SetValue(c, Convert(value, field.FieldType, $"{className}.{fieldName}")));
            }
        }
    }

    static FieldInfo SettableField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Controller); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            if (f.IsPublic || f.GetCustomAttribute<SceneFieldAttribute>() != null) return f;
            return null;
        }
        return null;
    }

    object Convert(Node v, Type type, string what)
    {
        if (v.IsNull) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.AsString();
        if (type == typeof(int)) return v.AsInt();
        if (type == typeof(float)) return v.AsFloat();
        if (type == typeof(double)) return (double)v.AsFloat();
        if (type == typeof(bool)) return v.AsBool();
        if (type == typeof(Colour)) return v.AsColour();
        if (type == typeof(Vector2)) return V2(v.AsFloats(2));
        if (type == typeof(Vector3))
        {
            var f = v.Type == Node.Kind.List && v.Items.Count == 2 ? v.AsFloats(2).Append(0f).ToArray() : v.AsFloats(3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type.IsEnum)
            return System.Enum.TryParse(type, v.AsString(), true, out var e) ? e : throw v.Error($"'{v.Value}' is not a {type.Name}");
        if (type == typeof(AudioClip)) return Clip(v);
        if (type == typeof(Material)) return engine.MaterialNamed(v.AsString());
        if (type == typeof(SceneObject)) return ResolvePath(v);
        if (type == typeof(Layout)) return ResolvePath(v).Layout;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = ResolvePath(v);
            return obj.Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw v.Error($"object '{v.Value}' has no {type.Name} for {what}");
        }
        if (type.IsArray)
        {
            if (v.Type != Node.Kind.List) throw v.Error($"{what} takes a list");
            var elem = type.GetElementType();
            var arr = Array.CreateInstance(elem, v.Items.Count);
            for (int i = 0; i < v.Items.Count; i++) arr.SetValue(Convert(v.Items[i], elem, what), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.Type != Node.Kind.List) throw v.Error($"{what} takes a list");
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type);
            foreach (var item in v.Items) list.Add(Convert(item, elem, what));
            return list;
        }
        throw v.Error($"{what} has a type ({type.Name}) that scenes cannot set");
    }

    /// <summary>An object by path: first among the objects being built, then among the survivors.</summary>
    SceneObject ResolvePath(Node v)
    {
        var path = v.AsString();
        var own = current?.roots ?? new List<SceneObject>();
        return Engine.FindByPath(path, own) ?? Engine.FindByPath(path, engine.Roots.Where(r => r.SurvivesLoads))
            ?? throw v.Error($"no object at path '{path}'");
    }

    string Asset(Node v, params string[] extensions)
    {
        var rel = v.AsString();
        if (rel == null) return null;
        if (Path.IsPathRooted(rel) || rel.Split('/', '\\').Contains(".."))
            throw v.Error($"asset path '{rel}' must stay inside the content folder");
        if (extensions.Length > 0 && !extensions.Any(e => rel.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            throw v.Error($"'{rel}' should be a {string.Join(" or ", extensions)} file");
        if (!File.Exists(Path.Combine(engine.ContentRoot, rel))) throw v.Error($"missing asset '{rel}'");
        return rel;
    }

    AudioClip Clip(Node v)
    {
        var rel = Asset(v, ".ogg", ".wav");
        return rel == null ? null : engine.Clips.Get(rel);
    }

    // ---------------- handlers ----------------

    enum HandlerKind { Click, Toggle, Pointer }

    /// <summary>
    /// Binds "Class.method" to the first controller of that class in the scene, or to the one on
    /// the object at 'target'. The method must fit the argument: none, or one whole number.
    /// </summary>
    void Bind(Node handler, Node target, int? arg, SceneObject at, Pending pending, Action<Controller, MethodInfo> attach, HandlerKind kind)
    {
        var text = handler.AsString();
        var dot = text?.LastIndexOf('.') ?? -1;
        if (dot <= 0 || dot == text.Length - 1) throw handler.Error($"a handler is written 'Controller.method', found '{text}'");
        var className = text[..dot];
        var methodName = text[(dot + 1)..];
        var type = engine.ControllerType(className) ?? throw handler.Error($"unknown controller '{className}' in handler '{text}'");
        var method = FindHandler(type, methodName, arg, kind, handler, text);
        pending.bindings.Add(() =>
        {
            Controller c;
            if (target != null && !target.IsNull)
            {
                var obj = ResolvePath(target);
                c = obj.Components.FirstOrDefault(type.IsInstanceOfType) as Controller
                    ?? throw target.Error($"object '{target.Value}' carries no '{className}' for handler '{text}'");
            }
            else
            {
                c = FirstController(type, pending.roots) ?? FirstController(type, engine.Roots.Where(r => r.SurvivesLoads))
                    ?? throw handler.Error($"no object in the scene carries '{className}' for handler '{text}'");
            }
            attach(c, method);
        });
    }

    static Controller FirstController(Type type, IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            Controller found = null;
            r.ForEachInTree(o => found ??= o.Components.FirstOrDefault(type.IsInstanceOfType) as Controller);
            if (found != null) return found;
        }
        return null;
    }

    static MethodInfo FindHandler(Type type, string name, int? arg, HandlerKind kind, Node at, string text)
    {
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name).ToList();
        if (candidates.Count == 0) throw at.Error($"unknown handler '{text}': '{type.Name}' has no public method '{name}'");
        Type wanted = kind switch
        {
            HandlerKind.Click => arg.HasValue ? typeof(int) : null,
            HandlerKind.Toggle => typeof(bool),
            _ => typeof(PointerEventData),
        };
        var exact = candidates.FirstOrDefault(m => m.GetParameters() is var p && (wanted == null ? p.Length == 0 : p.Length == 1 && p[0].ParameterType == wanted));
        if (exact != null) return exact;
        if (kind != HandlerKind.Click)
        {
            var bare = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (bare != null) return bare;
        }
        if (arg.HasValue) throw at.Error($"handler '{text}' takes no whole-number argument, but the button gives arg {arg}");
        throw at.Error($"handler '{text}' needs an argument: give the button an 'arg'");
    }
}
