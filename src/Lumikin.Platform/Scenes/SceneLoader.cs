using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// Reads scene files and builds their objects in an engine. The work is done by the pieces named
/// after it: <see cref="NodeReader"/> reads the text, <see cref="TemplateExpander"/> works out
/// templates and repetitions, <see cref="ComponentReaders"/> turns keys into layout and
/// components, <see cref="ControllerBinder"/> binds controllers, fields and handlers. Any fault
/// stops the load with the file, line and problem, as a <see cref="SceneFileException"/>.
/// </summary>
internal sealed class SceneLoader
{
    static readonly Regex FileNameText = new(@"^[A-Za-z0-9_\-]+$");

    readonly Engine engine;
    readonly ContentFiles files;
    readonly Dictionary<string, Node> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> dataLists = new(StringComparer.Ordinal);
    Palette palette;

    public SceneLoader(Engine engine)
    {
        this.engine = engine;
        files = new ContentFiles(engine.ContentRoot);
    }

    public static string SceneFileName(string scene) => scene + ".yaml";

    /// <summary>
    /// Reads a scene file (or an overlay file, from overlays/) with every template expanded: the
    /// file given, or else the one named after the scene in <paramref name="folder"/>.
    /// </summary>
    public Node ReadScene(string scene, string folder = "scenes", string file = null)
    {
        var rel = file ?? folder + "/" + SceneFileName(scene);
        return Guarded(rel, () =>
        {
            var root = NodeReader.Read(files.ReadText(rel), rel);
            root.ExpectMap("a scene file");
            root.OnlyKeys("a scene file", "scene", "objects");
            var declared = root.Get("scene");
            if (declared != null && declared.AsString() != scene)
                throw declared.Error($"the file says scene '{declared.Value}' but is named for '{scene}'");
            var objects = root.Get("objects") ?? throw root.Error("a scene file needs 'objects'");
            return new TemplateExpander(Template, DataList, LessonNode).ExpandObjects(objects);
        });
    }

    /// <summary>
    /// A template by name, as the file at <paramref name="at"/> names it: "LESSON/NAME" is a lesson's
    /// own (Lessons/LESSON/templates/NAME.yaml); a plain "NAME" is the lesson's own when the file
    /// naming it lies in a lesson's folder and that lesson has one of the name, else the shared
    /// templates/NAME.yaml.
    /// </summary>
    Node Template(string name, Node at)
    {
        var rel = TemplateFile(name, at);
        if (templates.TryGetValue(rel, out var t)) return t;
        if (files.Problem(rel) is { } problem) throw at.Error($"template {problem}");
        if (files.Locate(rel) == null) throw at.Error($"no template '{name}' ({rel})");
        t = NodeReader.Read(files.ReadText(rel), rel);
        t.ExpectMap("a template");
        templates[rel] = t;
        return t;
    }

    string TemplateFile(string name, Node at)
    {
        var slash = name?.IndexOf('/') ?? -1;
        if (slash >= 0)
        {
            string lesson = name[..slash], own = name[(slash + 1)..];
            if (!FileNameText.IsMatch(lesson) || !FileNameText.IsMatch(own)) throw at.Error($"'{name}' is not a template name (NAME, or LESSON/NAME for a lesson's own)");
            return LessonTemplate(lesson, own);
        }
        if (name == null || !FileNameText.IsMatch(name)) throw at.Error($"'{name}' is not a template name");
        var from = LessonOfFile(at.File);
        var key = from + "/" + name;
        if (!templateFiles.TryGetValue(key, out var rel))
            templateFiles[key] = rel = from != null && files.Locate(LessonTemplate(from, name)) != null ? LessonTemplate(from, name) : $"templates/{name}.yaml";
        return rel;
    }

    /// <summary>Which file a plain template name used in a lesson (or outside any) comes to, looked up once per run.</summary>
    readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);

    static string LessonTemplate(string lesson, string name) =>
        $"{LessonRegistry.FolderName}/{lesson}/{LessonRegistry.TemplatesFolder}/{name}.yaml";

    /// <summary>The lesson whose folder holds the file ("Lessons/Stories/templates/story.yaml": Stories); null for any other file.</summary>
    internal static string LessonOfFile(string file)
    {
        var prefix = LessonRegistry.FolderName + "/";
        if (file == null || !file.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var end = file.IndexOf('/', prefix.Length);
        return end > prefix.Length ? file[prefix.Length..end] : null;
    }

    Node LessonNode(string name, Node at) => engine.Scenes.Lessons.NodeOf(name, at);

    /// <summary>The content's palette, read once, when first needed.</summary>
    public Palette Palette => palette ??= Guarded(Palette.FileName, () => Palette.Load(files));

    Node DataList(string name, Node at)
    {
        if (!dataLists.TryGetValue(name, out var list)) dataLists[name] = list = ContentData.ListNode(files, name, at);
        return list;
    }

    /// <summary>Builds the objects of a scene (or an overlay) in the engine; nothing is started.</summary>
    public List<SceneObject> Build(string scene, Node objects, bool overlay = false, string file = null)
    {
        file ??= (overlay ? "overlays/" : "scenes/") + SceneFileName(scene);
        var build = new SceneBuild(engine, files, Palette, scene, overlay);
        try
        {
            Guarded(file, () =>
            {
                foreach (var o in objects.Items) BuildObject(o, null, build);
                foreach (var later in build.Later) later();
                return true;
            });
        }
        catch
        {
            foreach (var r in build.Roots) engine.DestroyNow(r);
            throw;
        }
        return build.Roots;
    }

    void BuildObject(Node n, SceneObject parent, SceneBuild b)
    {
        n.ExpectMap("an object");
        // The fault's wording names the object, so it is put together only when there is a fault.
        if (!n.HasOnlyKeys(ComponentReaders.AllKeys)) n.OnlyKeys($"object '{n.Get("name")?.Value}'", ComponentReaders.AllKeys);
        var nameNode = n.Get("name") ?? throw n.Error("an object needs a 'name'");
        var name = nameNode.AsString();
        if (string.IsNullOrEmpty(name)) throw nameNode.Error("an object's name cannot be empty");
        if (name.Contains('/')) throw nameNode.Error($"object name '{name}' cannot hold '/'");
        if (name is "." or "..") throw nameNode.Error($"'{name}' cannot name an object: in a path it means the object itself or its parent");
        var o = engine.CreateObject(name, parent, b.Scene, b.Overlay && parent == null);
        if (parent == null) b.Roots.Add(o);   // at once, so that a fault further in still removes it
        o.Origin = n.Where;
        if (n.Get("tag") is { } tag) o.Tag = tag.AsString() ?? "";
        if (n.Get("active") is { } active && !active.AsBool()) o.SetActiveSilently(false);
        foreach (var (key, v) in n.Entries)
            if (ComponentReaders.Layout.TryGetValue(key, out var setLayout)) setLayout(v, o.Layout);
        foreach (var (key, v) in n.Entries)
            if (ComponentReaders.Components.TryGetValue(key, out var reader) && (!v.IsNull || reader.bare))
            {
                try { reader.read(v, o, b); }
                catch (Exception e) when (e is not SceneFileException and not OutOfMemoryException)
                {
                    throw v.Error($"'{key}' cannot be built: {e.GetType().Name}: {e.Message}");
                }
            }
        var children = n.Get("children");
        if (children != null && !children.IsNull)
            foreach (var c in children.Items) BuildObject(c, o, b);
    }

    /// <summary>
    /// Runs one step of reading or building; anything that goes wrong in it, expected or not,
    /// comes out as a fault of the file, so that no content can stop the app.
    /// </summary>
    static T Guarded<T>(string file, Func<T> step)
    {
        try { return step(); }
        catch (SceneFileException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SceneFileException(file, 0, $"cannot be read or built: {e.GetType().Name}: {e.Message}");
        }
    }
}
