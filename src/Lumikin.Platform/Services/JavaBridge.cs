namespace Lumikin.Platform;

/// <summary>A bridge to the phone's Java classes and the activity that hosts the app.</summary>
public interface IJavaBridge
{
    object GetStatic(string className, string field);
    object CallStatic(string className, string method, object[] args);
    /// <summary>Creates an object; returns a handle for <see cref="Call"/>.</summary>
    object New(string className, object[] args);
    object Call(object handle, string method, object[] args);
    /// <summary>The running activity's handle, or null when there is none.</summary>
    object HostActivity();
}
