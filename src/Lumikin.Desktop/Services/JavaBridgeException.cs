namespace Lumikin.Desktop.Services;

/// <summary>A call the desktop's Android model does not know: a class, field, method or intent it does not model.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message) : base(message) { }
}
