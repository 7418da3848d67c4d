using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Lumikin.Platform;

/// <summary>
/// Puts controllers on objects and binds them by name: scene-settable fields from their values,
/// handlers "Class.method" to buttons, toggles and pointer events. References between objects are
/// resolved once the whole scene is built (the build's <see cref="SceneBuild.Later"/> list), first
/// among the scene's own objects, then among those that survive scene loads.
/// </summary>
internal static class ControllerBinder
{
    public enum HandlerKind { Click, Toggle, Pointer }

    public static void ReadControllers(Node v, SceneObject o, SceneBuild b)
    {
        v.ExpectMap("controllers");
        foreach (var (className, fields) in v.Entries)
        {
            var type = b.Engine.ControllerType(className) ?? throw v.Error($"unknown controller '{className}'");
            Controller c;
            try { c = (Controller)Activator.CreateInstance(type); }
            catch (TargetInvocationException e) { throw v.Error($"controller '{className}' could not be created: {e.InnerException?.Message}"); }
            o.AddComponentInternal(c);
            if (fields == null || fields.IsNull) continue;
            fields.ExpectMap($"the fields of '{className}'");
            foreach (var (fieldName, value) in fields.Entries)
            {
                var field = SettableField(type, fieldName) ?? throw value.Error($"controller '{className}' has no scene field '{fieldName}'");
                b.Later.Add(() => field.SetValue(c, Convert(value, field.FieldType, $"{className}.{fieldName}", b)));
            }
        }
    }

    /// <summary>
    /// What reflection says of a class is the same for every scene and every engine of the run, so
    /// each field and handler is looked up once; only the scene's values are worked out per build.
    /// Keyed by class, then by name (with, for a handler, what it must take), in plain dictionaries:
    /// their code comes compiled ahead, where one keyed by a tuple would wait for the JIT at start.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fields = new();
    static readonly Dictionary<Type, Dictionary<string, MethodInfo>> handlers = new();

    static readonly Lock reflected = new();

    static bool TryKnown<T>(Dictionary<Type, Dictionary<string, T>> known, Type type, string key, out T value)
    {
        lock (reflected)
        {
            value = default;
            return known.TryGetValue(type, out var of) && of.TryGetValue(key, out value);
        }
    }

    static T Remember<T>(Dictionary<Type, Dictionary<string, T>> known, Type type, string key, T value)
    {
        lock (reflected)
        {
            if (!known.TryGetValue(type, out var of)) known[type] = of = new Dictionary<string, T>(StringComparer.Ordinal);
            of[key] = value;
        }
        return value;
    }

    static FieldInfo SettableField(Type type, string name) =>
        TryKnown(fields, type, name, out var f) ? f : Remember(fields, type, name, LookUpSettableField(type, name));

    static FieldInfo LookUpSettableField(Type type, string name)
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

    static object Convert(Node v, Type type, string what, SceneBuild b)
    {
        if (v.IsNull) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.AsString();
        if (type == typeof(int)) return v.AsInt();
        if (type == typeof(float)) return v.AsFloat();
        if (type == typeof(double)) return (double)v.AsFloat();
        if (type == typeof(bool)) return v.AsBool();
        if (type == typeof(Colour)) return b.Colour(v);
        if (type == typeof(Vector2)) return ComponentReaders.V2(v);
        if (type == typeof(Vector3))
        {
            var f = v.Type == Node.Kind.List && v.Items.Count == 2 ? v.AsFloats(2).Append(0f).ToArray() : v.AsFloats(3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type.IsEnum)
            return System.Enum.TryParse(type, v.AsString(), true, out var e) ? e : throw v.Error($"'{v.Value}' is not a {type.Name}");
        if (type == typeof(AudioClip)) return b.Clip(v);
        if (type == typeof(Material)) return b.Engine.MaterialNamed(v.AsString());
        if (EventFields.ArgumentOf(type) is { } argument) return EventFields.Build(v, type, argument, what, b);
        if (type == typeof(SceneObject)) return ResolvePath(v, b);
        if (type == typeof(Layout)) return ResolvePath(v, b).Layout;
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = ResolvePath(v, b);
            return obj.Components.FirstOrDefault(type.IsInstanceOfType)
                ?? throw v.Error($"object '{v.Value}' has no {type.Name} for {what}");
        }
        if (type.IsArray)
        {
            if (v.Type != Node.Kind.List) throw v.Error($"{what} takes a list");
            var elem = type.GetElementType();
            var arr = Array.CreateInstance(elem, v.Items.Count);
            for (int i = 0; i < v.Items.Count; i++) arr.SetValue(Convert(v.Items[i], elem, what, b), i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.Type != Node.Kind.List) throw v.Error($"{what} takes a list");
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type);
            foreach (var item in v.Items) list.Add(Convert(item, elem, what, b));
            return list;
        }
        throw v.Error($"{what} has a type ({type.Name}) that scenes cannot set");
    }

    /// <summary>An object by path: first among the objects being built, then among the survivors.</summary>
    public static SceneObject ResolvePath(Node v, SceneBuild b)
    {
        var path = v.AsString();
        return Engine.FindByPath(path, b.Roots) ?? Engine.FindByPath(path, b.Engine.Roots.Where(r => r.SurvivesLoads))
            ?? throw v.Error($"no object at path '{path}'");
    }

    /// <summary>
    /// Binds "Class.method" to the first controller of that class in the scene, or to the one on
    /// the object at 'target'. The method must fit the argument: none, or one whole number.
    /// </summary>
    public static void Bind(Node handler, Node target, int? arg, HandlerKind kind, SceneBuild b, Action<Controller, MethodInfo> attach)
    {
        var text = handler.AsString();
        var dot = text?.LastIndexOf('.') ?? -1;
        if (dot <= 0 || dot == text.Length - 1) throw handler.Error($"a handler is written 'Controller.method', found '{text}'");
        var className = text[..dot];
        var methodName = text[(dot + 1)..];
        var type = b.Engine.ControllerType(className) ?? throw handler.Error($"unknown controller '{className}' in handler '{text}'");
        var method = FindHandler(type, methodName, arg, kind, handler, text);
        b.Later.Add(() =>
        {
            Controller c;
            if (target != null && !target.IsNull)
            {
                var obj = ResolvePath(target, b);
                c = obj.Components.FirstOrDefault(type.IsInstanceOfType) as Controller
                    ?? throw target.Error($"object '{target.Value}' carries no '{className}' for handler '{text}'");
            }
            else
            {
                c = FirstController(type, b) ?? FirstController(type, b.Engine.Roots.Where(r => r.SurvivesLoads))
                    ?? throw handler.Error($"no object in the scene carries '{className}' for handler '{text}'");
            }
            attach(c, method);
        });
    }

    /// <summary>The first controller of the class (or one derived from it) among the roots, each tree depth first.</summary>
    internal static Controller FirstController(Type type, IEnumerable<SceneObject> roots)
    {
        foreach (var r in roots)
            if (FirstIn(r, type) is { } found) return found;
        return null;
    }

    /// <summary>The first controller of a class in the scene being built, looked for once per build and class.</summary>
    internal static Controller FirstController(Type type, SceneBuild b)
    {
        if (!b.FirstOfClass.TryGetValue(type, out var found)) b.FirstOfClass[type] = found = FirstController(type, b.Roots);
        return found;
    }

    static Controller FirstIn(SceneObject o, Type type)
    {
        foreach (var c in o.Components)
            if (c is Controller k && type.IsInstanceOfType(k)) return k;
        foreach (var child in o.Children)
            if (FirstIn(child, type) is { } found) return found;
        return null;
    }

    static MethodInfo FindHandler(Type type, string name, int? arg, HandlerKind kind, Node at, string text)
    {
        Type wanted = kind switch
        {
            HandlerKind.Click => arg.HasValue ? typeof(int) : null,
            HandlerKind.Toggle => typeof(bool),
            _ => typeof(PointerEventData),
        };
        var key = $"{name}({wanted?.FullName}){(kind != HandlerKind.Click ? " or ()" : "")}";
        if (TryKnown(handlers, type, key, out var known)) return known;
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name).ToList();
        if (candidates.Count == 0) throw at.Error($"unknown handler '{text}': '{type.Name}' has no public method '{name}'");
        var exact = candidates.FirstOrDefault(m => m.GetParameters() is var p && (wanted == null ? p.Length == 0 : p.Length == 1 && p[0].ParameterType == wanted));
        if (exact != null) return Remember(handlers, type, key, exact);
        if (kind != HandlerKind.Click)
        {
            var bare = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (bare != null) return Remember(handlers, type, key, bare);
        }
        if (arg.HasValue) throw at.Error($"handler '{text}' takes no whole-number argument, but the button gives arg {arg}");
        throw at.Error($"handler '{text}' needs an argument: give the button an 'arg'");
    }
}
