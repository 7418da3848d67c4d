using System.Reflection;

namespace Lumikin.Platform;

/// <summary>
/// A controller's field that holds an event of one argument (a class derived from
/// <see cref="UiEvent{T}"/>), filled from the scene with the handlers that listen to it:
/// <code>
/// OnColourPicked: [painter.colour_picked, {call: swatch.show, target: Swatch}]
/// </code>
/// Each listener is "Controller.method", bound like a button's handler to the first controller of
/// that class or to the one at <c>target</c>; its method takes the event's argument or nothing.
/// An empty list makes an event no one listens to yet; leaving the field out leaves it absent.
/// The field is set while the scene's references are resolved, when every controller exists.
/// </summary>
internal static class EventFields
{
    /// <summary>The argument type when <paramref name="type"/> is such an event, else null.</summary>
    public static Type ArgumentOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static object Build(Node v, Type type, Type argument, string what, SceneBuild b)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw v.Error($"{what} is an event of a kind scenes cannot make ({type.Name})");
        var ev = Activator.CreateInstance(type);
        var items = v.Type == Node.Kind.List ? v.Items : new List<Node> { v };
        foreach (var item in items)
        {
            Node call = item, target = null;
            if (item.Type == Node.Kind.Map)
            {
                item.OnlyKeys($"a listener of {what}", "call", "target");
                call = item.Get("call") ?? throw item.Error($"a listener of {what} needs 'call'");
                target = item.Get("target");
            }
            var (controller, method) = Resolve(call, target, argument, what, b);
            Listen.MakeGenericMethod(argument).Invoke(null, new object[] { ev, controller, method, b.Engine });
        }
        return ev;
    }

    static (Controller, MethodInfo) Resolve(Node handler, Node target, Type argument, string what, SceneBuild b)
    {
        var text = handler.AsString();
        var dot = text?.LastIndexOf('.') ?? -1;
        if (dot <= 0 || dot == text.Length - 1) throw handler.Error($"a listener is written 'Controller.method', found '{text}'");
        var className = text[..dot];
        var methodName = text[(dot + 1)..];
        var type = b.Engine.ControllerType(className) ?? throw handler.Error($"unknown controller '{className}' in listener '{text}'");
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName).ToList();
        if (candidates.Count == 0) throw handler.Error($"unknown listener '{text}': '{type.Name}' has no public method '{methodName}'");
        var method = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(argument))
            ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? throw handler.Error($"listener '{text}' of {what} must take one {argument.Name} or nothing");

        Controller c;
        if (target != null && !target.IsNull)
        {
            var obj = ControllerBinder.ResolvePath(target, b);
            c = obj.Components.FirstOrDefault(type.IsInstanceOfType) as Controller
                ?? throw target.Error($"object '{target.Value}' carries no '{className}' for listener '{text}'");
        }
        else
        {
            c = ControllerBinder.FirstController(type, b) ?? ControllerBinder.FirstController(type, b.Engine.Roots.Where(r => r.SurvivesLoads))
                ?? throw handler.Error($"no object in the scene carries '{className}' for listener '{text}'");
        }
        return (c, method);
    }

    static readonly MethodInfo Listen = typeof(EventFields).GetMethod(nameof(AddListener), BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>A scene's listener runs as a handler: a fault in it is logged and the other listeners still hear the event.</summary>
    static void AddListener<T>(UiEvent<T> ev, Controller c, MethodInfo m, Engine engine)
    {
        bool takesArgument = m.GetParameters().Length == 1;
        ev.AddListener(value => engine.SafeCall(c, m.Name, () => m.Invoke(c, takesArgument ? new object[] { value } : null)));
    }
}
