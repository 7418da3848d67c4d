using Lumikin.Platform;

namespace Lumikin.Desktop.Services;

/// <summary>Host dialogs built from their overlay files, which name their own controller and handlers.</summary>
static class Overlays
{
    /// <summary>
    /// Opens overlays/NAME.yaml above everything and returns the controller of type
    /// <typeparamref name="T"/> that the file puts on it. A faulty file, or one without that
    /// controller, is one logged line and nothing shown: null.
    /// </summary>
    public static T Open<T>(Engine engine, string name) where T : Controller
    {
        var before = engine.OverlayRoots.ToList();
        var root = engine.OpenOverlay(name);
        if (root == null)
        {
            // The engine has logged what is wrong with the file. A file that fails part way through
            // can leave what was built of it above the screen; it goes, unseen.
            foreach (var left in engine.OverlayRoots.Except(before).ToList()) Discard(engine, left);
            return null;
        }
        var found = Find<T>(root);
        if (found != null) return found;
        engine.Log.Fault($"overlay '{name}' names no {typeof(T).Name} controller; it is not shown");
        Discard(engine, root);
        return null;
    }

    /// <summary>Hidden at once, so not even this frame draws it or lets it take a touch, and gone at the end of the frame.</summary>
    static void Discard(Engine engine, SceneObject root)
    {
        root.SetActive(false);
        engine.Destroy(root);
    }

    static T Find<T>(SceneObject o) where T : Controller
    {
        if (o.GetComponent<T>() is { } here) return here;
        foreach (var child in o.Children)
            if (Find<T>(child) is { } below) return below;
        return null;
    }
}
