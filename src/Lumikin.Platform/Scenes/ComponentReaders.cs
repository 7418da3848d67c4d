using System.Numerics;

namespace Lumikin.Platform;

/// <summary>
/// What each key of an object means. <see cref="Layout"/> holds the keys of the layout rectangle,
/// <see cref="Components"/> one reader per component key: adding a kind of component is one entry
/// there. Keys appear in an object in any order; components are added in the order written.
/// </summary>
internal static class ComponentReaders
{
    public delegate void Reader(Node value, SceneObject owner, SceneBuild build);

    /// <summary>Keys every object may have besides its layout and components.</summary>
    public static readonly string[] ObjectKeys = { "name", "tag", "active", "children" };

    public static readonly IReadOnlyDictionary<string, Action<Node, Layout>> Layout = new Dictionary<string, Action<Node, Layout>>
    {
        ["anchor"] = (v, l) => l.Anchor = V2(v),
        ["pivot"] = (v, l) => l.Pivot = V2(v),
        ["pos"] = (v, l) => l.AnchoredPosition = V2(v),
        ["size"] = (v, l) => l.Size = V2(v),
        ["stretch"] = (v, l) => l.Stretch = v.AsBool(),
        ["margin"] = (v, l) => l.Margin = v.AsFloat(),
        ["z"] = (v, l) => l.Z = v.AsFloat(),
        ["scale"] = (v, l) => l.Scale = V2(v),
        ["rotation"] = (v, l) => l.Rotation = v.AsFloat(),
    };

    /// <summary>Component keys and their readers; a key written with no value adds nothing, except 'trigger'.</summary>
    public static readonly IReadOnlyDictionary<string, KeyReader> Components = new Dictionary<string, KeyReader>
    {
        ["image"] = new(Image, false),
        ["text"] = new(Text, false),
        ["button"] = new(Button, false),
        ["toggle"] = new(Toggle, false),
        ["toggle_group"] = new(ToggleGroup, true),
        ["sound"] = new(Sound, false),
        ["trigger"] = new(Trigger, true),
        ["group"] = new(Group, false),
        ["events"] = new(Events, false),
        ["controllers"] = new(ControllerBinder.ReadControllers, false),
        ["grid"] = new(Grid.Read, false),
        ["dots"] = new(Dots, false),
    };

    /// <summary>
    /// A component key's reader, and whether the key written with no value still adds the component.
    /// A class rather than a tuple: a dictionary of a class comes compiled ahead, where one of a
    /// tuple is compiled by the JIT when the first scene is built.
    /// </summary>
    public sealed record KeyReader(Reader read, bool bare);

    public static readonly string[] AllKeys = ObjectKeys.Concat(Layout.Keys).Concat(Components.Keys).ToArray();

    public static Vector2 V2(Node n) { var f = n.AsFloats(2); return new(f[0], f[1]); }

    static void Image(Node v, SceneObject o, SceneBuild b)
    {
        var img = new Image();
        if (v.Type == Node.Kind.Scalar) img.Source = b.Asset(v, ".png");
        else
        {
            v.ExpectMap("image");
            v.OnlyKeys("image", "src", "color", "shape", "radius", "preserve", "hit", "outline", "outline_width", "material");
            if (v.Get("src") is { IsNull: false } src) img.Source = b.Asset(src, ".png");
            if (v.Get("color") is { } c) img.Colour = b.Colour(c);
            if (v.Get("shape") is { } sh) img.Shape = Enum<ShapeKind>(sh);
            if (v.Get("radius") is { } r) img.Radius = r.AsFloat();
            if (v.Get("preserve") is { } pr) img.PreserveAspect = pr.AsBool();
            if (v.Get("hit") is { } h) img.HitTarget = h.AsBool();
            if (v.Get("outline") is { } ol) img.Outline = b.Colour(ol);
            if (v.Get("outline_width") is { } ow) img.OutlineWidth = ow.AsFloat();
            if (v.Get("material") is { } mat) img.Material = b.Engine.MaterialNamed(mat.AsString());
            if (img.Outline.a > 0 && img.OutlineWidth <= 0) img.OutlineWidth = 4;
        }
        o.AddComponentInternal(img);
    }

    static void Text(Node v, SceneObject o, SceneBuild b)
    {
        var t = new Text();
        if (v.Type == Node.Kind.Scalar) t.Value = Words(v);
        else
        {
            v.ExpectMap("text");
            v.OnlyKeys("text", "value", "size", "color", "align", "valign", "wrap", "bold", "hit");
            if (v.Get("value") is { } val) t.Value = Words(val);
            if (v.Get("size") is { } s) t.FontSize = s.AsFloat();
            if (v.Get("color") is { } c) t.Colour = b.Colour(c);
            if (v.Get("align") is { } a) t.Align = Enum<TextAlign>(a);
            if (v.Get("valign") is { } va) t.VAlign = Enum<TextVAlign>(va);
            if (v.Get("wrap") is { } w) t.Wrap = w.AsBool();
            if (v.Get("bold") is { } bold) t.Bold = bold.AsBool();
            if (v.Get("hit") is { } h) t.HitTarget = h.AsBool();
        }
        o.AddComponentInternal(t);
    }

    /// <summary>A label's text; one longer than a screen could ever show would be laid out every frame for nothing.</summary>
    static string Words(Node v)
    {
        var s = v.AsString() ?? "";
        if (s.Length > ContentLimits.MaxTextLength)
            throw v.Error($"the text holds {s.Length} characters; at most {ContentLimits.MaxTextLength}");
        return s;
    }

    static void Button(Node v, SceneObject o, SceneBuild b)
    {
        var button = new Button();
        o.AddComponentInternal(button);
        if (v.Type == Node.Kind.Scalar)
        {
            ControllerBinder.Bind(v, null, null, ControllerBinder.HandlerKind.Click, b,
                (c, m) => button.OnClick.AddListener(() => b.Engine.SafeCall(c, m.Name, () => m.Invoke(c, null))));
            return;
        }
        v.ExpectMap("button");
        v.OnlyKeys("button", "click", "arg", "target", "interactable", "sound", "say", "load");
        if (v.Get("interactable") is { } i) button.Interactable = i.AsBool();
        if (v.Get("say") is { } say) button.Says = say.AsBool();
        if (v.Get("sound") is { IsNull: false } s) button.ClickSound = b.Clip(s);
        var click = v.Get("click");
        if (v.Get("load") is { IsNull: false } load)
        {
            // A scene opened by the button itself, as a hub's handler would open it.
            if (click is { IsNull: false }) throw load.Error("a button either calls a handler ('click') or opens a scene ('load'), not both");
            var scene = load.AsString();
            if (!b.Engine.Scenes.Exists(scene)) throw load.Error($"no scene named '{scene}' to load");
            button.OnClick.AddListener(() => b.Engine.Scenes.Load(scene));
            return;
        }
        if (click == null || click.IsNull) return;
        var arg = v.Get("arg");
        int? argValue = arg == null || arg.IsNull ? null : arg.AsInt();
        ControllerBinder.Bind(click, v.Get("target"), argValue, ControllerBinder.HandlerKind.Click, b, (c, m) =>
        {
            object[] args = argValue.HasValue ? new object[] { argValue.Value } : null;
            button.OnClick.AddListener(() => b.Engine.SafeCall(c, m.Name, () => m.Invoke(c, args)));
        });
    }

    static void Toggle(Node v, SceneObject o, SceneBuild b)
    {
        var t = new Toggle();
        o.AddComponentInternal(t);
        v.ExpectMap("toggle");
        v.OnlyKeys("toggle", "on", "changed", "target", "checkmark", "interactable", "group");
        if (v.Get("on") is { } on) t.SetIsOnWithoutNotify(on.AsBool());
        if (v.Get("interactable") is { } i) t.Interactable = i.AsBool();
        if (v.Get("checkmark") is { IsNull: false } cm)
            b.Later.Add(() => { t.Checkmark = ControllerBinder.ResolvePath(cm, b); t.Checkmark.SetActiveSilently(t.IsOn); });
        if (v.Get("group") is { IsNull: false } g)
            b.Later.Add(() => JoinGroup(t, g, b));
        if (v.Get("changed") is { IsNull: false } changed)
            ControllerBinder.Bind(changed, v.Get("target"), null, ControllerBinder.HandlerKind.Toggle, b, (c, m) =>
            {
                bool takesBool = m.GetParameters().Length == 1;
                t.OnValueChanged.AddListener(value => b.Engine.SafeCall(c, m.Name, () => m.Invoke(c, takesBool ? new object[] { value } : null)));
            });
    }

    /// <summary>A toggle joins the group on the object at the path; two of a group may not start on.</summary>
    static void JoinGroup(Toggle t, Node path, SceneBuild b)
    {
        var obj = ControllerBinder.ResolvePath(path, b);
        var group = obj.GetComponent<ToggleGroup>() ?? throw path.Error($"object '{path.Value}' has no toggle_group");
        if (t.IsOn && group.ActiveToggle is { } other)
            throw path.Error($"'{t.Owner.Path}' and '{other.Owner.Path}' of the group '{path.Value}' both start on");
        t.Group = group;
    }

    static void ToggleGroup(Node v, SceneObject o, SceneBuild b)
    {
        var g = new ToggleGroup();
        if (!v.IsNull)
        {
            v.ExpectMap("toggle_group");
            v.OnlyKeys("toggle_group", "switch_off");
            if (v.Get("switch_off") is { } off) g.AllowSwitchOff = off.AsBool();
        }
        o.AddComponentInternal(g);
    }

    static void Events(Node v, SceneObject o, SceneBuild b)
    {
        var pe = new PointerEvents();
        o.AddComponentInternal(pe);
        v.ExpectMap("events");
        v.OnlyKeys("events", "down", "up", "target");
        foreach (var (key, ev) in new[] { ("down", pe.Down), ("up", pe.Up) })
        {
            if (v.Get(key) is not { IsNull: false } h) continue;
            ControllerBinder.Bind(h, v.Get("target"), null, ControllerBinder.HandlerKind.Pointer, b, (c, m) =>
            {
                bool takesData = m.GetParameters().Length == 1;
                ev.AddListener(d => b.Engine.SafeCall(c, m.Name, () => m.Invoke(c, takesData ? new object[] { d } : null)));
            });
        }
    }

    static void Sound(Node v, SceneObject o, SceneBuild b)
    {
        var s = new SoundPlayer();
        if (v.Type == Node.Kind.Scalar) s.Clip = b.Clip(v);
        else
        {
            v.ExpectMap("sound");
            v.OnlyKeys("sound", "clip", "loop", "volume", "play_on_start", "voice", "music");
            if (v.Get("clip") is { IsNull: false } c) s.Clip = b.Clip(c);
            if (v.Get("loop") is { } l) s.Loop = l.AsBool();
            if (v.Get("volume") is { } vol) s.Volume = vol.AsFloat();
            if (v.Get("play_on_start") is { } p) s.PlayOnStart = p.AsBool();
            if (v.Get("voice") is { } voice) s.Voice = voice.AsBool();
            if (v.Get("music") is { } music) s.Music = music.AsBool();
            if (s.Voice && s.Music) throw v.Error("a sound player is a voice or music, not both");
        }
        o.AddComponentInternal(s);
    }

    static void Trigger(Node v, SceneObject o, SceneBuild b)
    {
        var t = new TriggerArea();
        if (!(v.IsNull || v.Type == Node.Kind.Scalar && v.Value is "true"))
        {
            v.ExpectMap("trigger");
            v.OnlyKeys("trigger", "size");
            if (v.Get("size") is { } s) t.Size = V2(s);
        }
        o.AddComponentInternal(t);
    }

    /// <summary>Round dots that code places (a traced line, a guide to follow); the scene gives their size and colour.</summary>
    static void Dots(Node v, SceneObject o, SceneBuild b)
    {
        var d = new Dots();
        v.ExpectMap("dots");
        v.OnlyKeys("dots", "radius", "color");
        if (v.Get("radius") is { } r) d.Radius = r.AsFloat();
        if (v.Get("color") is { } c) d.Colour = b.Colour(c);
        o.AddComponentInternal(d);
    }

    static void Group(Node v, SceneObject o, SceneBuild b)
    {
        var g = new CanvasGroup();
        v.ExpectMap("group");
        v.OnlyKeys("group", "alpha", "blocks", "interactable");
        if (v.Get("alpha") is { } a) g.Alpha = a.AsFloat();
        if (v.Get("blocks") is { } bl) g.BlocksRaycasts = bl.AsBool();
        if (v.Get("interactable") is { } i) g.Interactable = i.AsBool();
        o.AddComponentInternal(g);
    }

    // Through the enum's type rather than its generic reading, which is compiled by the JIT for each enum.
    public static T Enum<T>(Node n) where T : struct, System.Enum =>
        System.Enum.TryParse(typeof(T), n.AsString(), true, out var v) ? (T)v
            : throw n.Error($"'{n.Value}' is not one of: {string.Join(", ", System.Enum.GetNames(typeof(T)).Select(s => s.ToLowerInvariant()))}");
}
