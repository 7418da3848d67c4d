namespace Lumikin.Platform;

/// <summary>A Java class reached through the bridge.</summary>
public sealed class JavaClass
{
    readonly IJavaBridge bridge;
    public string Name { get; }
    public JavaClass(IJavaBridge bridge, string name) { this.bridge = bridge; Name = name; }
    public T GetStatic<T>(string field) => Convert<T>(bridge.GetStatic(Name, field), bridge);
    public T CallStatic<T>(string method, params object[] args) => Convert<T>(bridge.CallStatic(Name, method, Unwrap(args)), bridge);
    public void CallStatic(string method, params object[] args) => bridge.CallStatic(Name, method, Unwrap(args));

    internal static object[] Unwrap(object[] args) =>
        args.Select(a => a is JavaObject j ? j.Handle : a).ToArray();

    internal static T Convert<T>(object value, IJavaBridge bridge)
    {
        if (typeof(T) == typeof(JavaObject)) return value == null ? default : (T)(object)new JavaObject(bridge, value);
        return (T)value;
    }
}
