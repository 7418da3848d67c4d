using System.Reflection;

namespace Lumikin.Tests;

/// <summary>A controller's private state, read the way a test needs to see it (the page index, say).</summary>
public static class Fields
{
    /// <summary>The field of that name on the object's class or any class it derives from, private ones included.</summary>
    public static T Get<T>(object target, string name)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f != null) return (T)f.GetValue(target);
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }
}
