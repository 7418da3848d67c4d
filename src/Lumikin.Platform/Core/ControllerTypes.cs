using System.Reflection;

namespace Lumikin.Platform;

/// <summary>The controller classes scenes may name.</summary>
internal static class ControllerTypes
{
    /// <summary>
    /// Every concrete controller class of the assemblies, by class name. A scene names a controller
    /// by its class name alone, so two classes of one name would leave it to chance which one a
    /// scene gets: that is refused here, before the engine starts.
    /// </summary>
    public static Dictionary<string, Type> Collect(IEnumerable<Assembly> assemblies)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in assemblies.Distinct())
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Controller).IsAssignableFrom(t) || t.IsAbstract) continue;
                if (types.TryGetValue(t.Name, out var first))
                    throw new InvalidOperationException(
                        $"two controller classes are named '{t.Name}' ({first.FullName} and {t.FullName}); " +
                        "scenes name controllers by class name, so each name may be used once");
                types.Add(t.Name, t);
            }
        return types;
    }
}
