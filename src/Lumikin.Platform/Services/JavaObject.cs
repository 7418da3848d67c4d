namespace Lumikin.Platform;

/// <summary>A Java object reached through the bridge.</summary>
public sealed class JavaObject
{
    readonly IJavaBridge bridge;
    public object Handle { get; }
    internal JavaObject(IJavaBridge bridge, object handle) { this.bridge = bridge; Handle = handle; }
    public JavaObject(IJavaBridge bridge, string className, params object[] args)
    {
        this.bridge = bridge;
        Handle = bridge.New(className, JavaClass.Unwrap(args));
    }
    public void Call(string method, params object[] args) => bridge.Call(Handle, method, JavaClass.Unwrap(args));
    public T Call<T>(string method, params object[] args) => JavaClass.Convert<T>(bridge.Call(Handle, method, JavaClass.Unwrap(args)), bridge);
}
