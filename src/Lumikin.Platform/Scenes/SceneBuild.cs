namespace Lumikin.Platform;

/// <summary>
/// The state of building one scene (or overlay): what it needs from the engine, the roots made so
/// far, and the work that waits until every object exists (references between objects, handler
/// bindings, grid arrangements). One is made per build and handed to every reader and binder.
/// </summary>
internal sealed class SceneBuild
{
    public SceneBuild(Engine engine, ContentFiles files, Palette palette, string scene, bool overlay)
    {
        Engine = engine; Files = files; Palette = palette; Scene = scene; Overlay = overlay;
    }

    public Engine Engine { get; }
    public ContentFiles Files { get; }
    public Palette Palette { get; }
    public string Scene { get; }
    public bool Overlay { get; }
    public List<SceneObject> Roots { get; } = new();
    /// <summary>Run in order once the whole tree is built.</summary>
    public List<Action> Later { get; } = new();
    /// <summary>The first controller of each class in the scene, as handlers without a target found it.</summary>
    public Dictionary<Type, Controller> FirstOfClass { get; } = new();

    /// <summary>An asset by content path: inside the folder, of one of these kinds, and present.</summary>
    public string Asset(Node v, params string[] extensions)
    {
        var rel = v.AsString();
        if (rel == null) return null;
        if (Path.IsPathRooted(rel) || ContentFiles.HasParentPart(rel))
            throw v.Error($"asset path '{rel}' must stay inside the content folder");
        if (extensions.Length > 0 && !EndsWithAny(rel, extensions))
            throw v.Error($"'{rel}' should be a {string.Join(" or ", extensions)} file");
        if (Files.AssetProblem(rel) is { } problem) throw v.Error(problem);
        return rel;
    }

    static bool EndsWithAny(string rel, string[] extensions)
    {
        foreach (var e in extensions) if (rel.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public AudioClip Clip(Node v)
    {
        var rel = Asset(v, ".ogg", ".wav");
        return rel == null ? null : Engine.Clips.Get(rel);
    }

    public Colour Colour(Node v) => v.AsColour(Palette);
}
