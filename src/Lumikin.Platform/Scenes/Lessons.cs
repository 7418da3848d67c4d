using System.Text.RegularExpressions;

namespace Lumikin.Platform;

/// <summary>
/// One lesson (or play activity): a folder <c>Lessons/NAME/</c> of the content holding its metadata
/// (<c>lesson.yaml</c>), its scenes (every other <c>.yaml</c> file of the folder, named after its
/// scene) and the templates only it uses (<c>templates/</c>). Read from the metadata once per run.
/// </summary>
public sealed class Lesson
{
    /// <summary>The folder's name: "Seasons".</summary>
    public string Name { get; init; }
    /// <summary>The folder, relative to the content folder: "Lessons/Seasons".</summary>
    public string Folder { get; init; }
    /// <summary>The lesson's name as a grown-up reads it.</summary>
    public string Title { get; init; }
    /// <summary>The part of the app it belongs to, a plain word: "evs".</summary>
    public string Hub { get; init; }
    public LessonCard Card { get; init; }
    /// <summary>The scene its card opens; null for an activity without a scene of its own.</summary>
    public string Scene { get; init; }
    /// <summary>Every scene of the folder, sorted.</summary>
    public IReadOnlyList<string> Scenes { get; init; }
    /// <summary>The sentence the child hears to start: short, in words a child of three knows.</summary>
    public string Instruction { get; init; }
    /// <summary>What the lesson teaches, for a grown-up.</summary>
    public string Teaches { get; init; }
    /// <summary>How a grown-up can carry the lesson on at home.</summary>
    public string AtHome { get; init; }

    /// <summary>The metadata with every default worked out, as scenes repeat over it ("each: {lessons: ...}").</summary>
    internal Node Node { get; init; }
}

/// <summary>The card that opens a lesson: on its hub's page, or for an activity the choice that shows it.</summary>
public sealed class LessonCard
{
    /// <summary>The card's object name on its page; the lesson's title unless given.</summary>
    public string Name { get; init; }
    /// <summary>The picture's name: images/pics/PICTURE.png, saying audio/voice/words/PICTURE.ogg.</summary>
    public string Picture { get; init; }
    /// <summary>The word under the picture.</summary>
    public string Label { get; init; }
    /// <summary>The handler of the hub's controller the card calls; null: the card opens the lesson's scene itself.</summary>
    public string Click { get; init; }
    /// <summary>The whole number the card passes to <see cref="Click"/>, if any.</summary>
    public int? Arg { get; init; }
}

/// <summary>
/// Every lesson folder of a content folder, read once. A folder whose metadata is faulty is left
/// out of <see cref="All"/> and named in <see cref="Problems"/>; its scenes are still scenes.
/// </summary>
public sealed class LessonRegistry
{
    public const string FolderName = "Lessons";
    public const string MetadataFile = "lesson.yaml";
    public const string TemplatesFolder = "templates";
    /// <summary>At most this many characters in the spoken instruction: one short sentence.</summary>
    public const int MaxInstruction = 90;

    static readonly Regex NameText = new(@"^[A-Za-z0-9_\-]+$");
    static readonly Regex HubText = new(@"^[a-z][a-z0-9_]*$");
    static readonly string[] Keys = { "title", "hub", "card", "scene", "instruction", "teaches", "at_home" };
    static readonly string[] CardKeys = { "name", "picture", "label", "click", "arg" };

    readonly Dictionary<string, Lesson> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Lesson> byScene = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneFileException> faults = new(StringComparer.Ordinal);

    /// <summary>The lessons whose metadata is sound, by folder name.</summary>
    public IReadOnlyList<Lesson> All { get; }
    /// <summary>One line per fault of a lesson folder, "FILE:LINE: problem".</summary>
    public IReadOnlyList<string> Problems { get; }

    LessonRegistry(List<Lesson> all, List<string> problems)
    {
        All = all;
        Problems = problems;
        foreach (var l in all)
        {
            byName[l.Name] = l;
            foreach (var s in l.Scenes) byScene[s] = l;
        }
    }

    /// <summary>The lesson of that folder name; null when there is none (or its metadata is faulty).</summary>
    public Lesson Find(string name) => name != null && byName.TryGetValue(name, out var l) ? l : null;

    /// <summary>The lesson whose folder holds the scene; null for a scene of its own folder (Home, the hubs).</summary>
    public Lesson OfScene(string scene) => scene != null && byScene.TryGetValue(scene, out var l) ? l : null;

    /// <summary>The lessons of a hub, by folder name.</summary>
    public IEnumerable<Lesson> OnHub(string hub) => All.Where(l => l.Hub == hub);

    /// <summary>The lesson's metadata for a repetition; a fault at <paramref name="at"/> when there is no such lesson, the metadata's own when it is faulty.</summary>
    internal Node NodeOf(string name, Node at)
    {
        if (name != null && faults.TryGetValue(name, out var fault)) throw fault;
        return Find(name)?.Node ?? throw at.Error($"no lesson '{name}' ({FolderName}/{name}/{MetadataFile})");
    }

    /// <summary>
    /// The lesson folders of a content folder: their names, sorted. A folder with no file in it is
    /// none (a build leaves the folder of a lesson taken away behind, empty).
    /// </summary>
    public static IReadOnlyList<string> FolderNames(string contentRoot)
    {
        var dir = Path.Combine(contentRoot ?? "", FolderName);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir).Where(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories).Any())
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The scene files of one lesson folder: scene name and path relative to the content folder.</summary>
    public static IEnumerable<(string scene, string file)> SceneFiles(string contentRoot, string lesson)
    {
        var dir = Path.Combine(contentRoot ?? "", FolderName, lesson);
        foreach (var f in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(f);
            if (file == MetadataFile) continue;
            yield return (Path.GetFileNameWithoutExtension(f), $"{FolderName}/{lesson}/{file}");
        }
    }

    /// <summary>Reads every lesson folder's metadata.</summary>
    public static LessonRegistry Read(string contentRoot)
    {
        var files = new ContentFiles(contentRoot);
        var all = new List<Lesson>();
        var problems = new List<string>();
        var faulty = new Dictionary<string, SceneFileException>(StringComparer.Ordinal);
        foreach (var name in FolderNames(contentRoot))
        {
            try { all.Add(ReadOne(files, contentRoot, name)); }
            catch (SceneFileException e)
            {
                faulty[name] = e;
                problems.Add(e.Message);
            }
        }
        var registry = new LessonRegistry(all, problems);
        foreach (var (name, e) in faulty) registry.faults[name] = e;
        return registry;
    }

    static Lesson ReadOne(ContentFiles files, string contentRoot, string name)
    {
        var folder = $"{FolderName}/{name}";
        var rel = $"{folder}/{MetadataFile}";
        if (!NameText.IsMatch(name))
            throw new SceneFileException(folder, 0, $"'{name}' cannot name a lesson folder (letters, digits, '_' and '-')");
        if (files.Locate(rel) == null)
            throw new SceneFileException(rel, 0, $"a lesson folder needs its {MetadataFile}: title, hub, card, instruction, teaches, at_home");
        var root = NodeReader.Read(files.ReadText(rel), rel);
        root.ExpectMap("a lesson's metadata");
        root.OnlyKeys("a lesson's metadata", Keys);
        var scenes = SceneFiles(contentRoot, name).Select(s => s.scene).ToList();

        string Text(Node map, string key, string what, bool required = true)
        {
            var v = map.Get(key);
            if (v == null || v.IsNull)
            {
                if (required) throw map.Error($"a lesson's metadata needs '{key}': {what}");
                return null;
            }
            var s = v.AsString();
            if (required && string.IsNullOrWhiteSpace(s)) throw v.Error($"'{key}' cannot be empty: {what}");
            return s;
        }

        var title = Text(root, "title", "the lesson's name as a grown-up reads it");
        var hub = Text(root, "hub", "the part of the app it belongs to");
        if (!HubText.IsMatch(hub)) throw root.Get("hub").Error($"hub '{hub}' should be one plain word in small letters");

        var cardNode = root.Get("card") ?? throw root.Error("a lesson's metadata needs 'card': {picture, label} and, for a hub's handler, click");
        cardNode.ExpectMap("'card'");
        cardNode.OnlyKeys("'card'", CardKeys);
        var picture = Text(cardNode, "picture", "the name of its picture in images/pics/");
        if (!NameText.IsMatch(picture)) throw cardNode.Get("picture").Error($"'{picture}' is not a picture's name (images/pics/NAME.png, without the folder or '.png')");
        var card = new LessonCard
        {
            Name = Text(cardNode, "name", "", required: false) ?? title,
            Picture = picture,
            Label = Text(cardNode, "label", "the word under its picture"),
            Click = Text(cardNode, "click", "", required: false),
            Arg = cardNode.Get("arg") is { IsNull: false } arg ? arg.AsInt() : null,
        };
        if (card.Name.Contains('/')) throw (cardNode.Get("name") ?? root.Get("title")).Error($"the card's name '{card.Name}' cannot hold '/'");
        if (card.Arg != null && card.Click == null) throw cardNode.Get("arg").Error("'arg' goes with 'click', the handler it is passed to");

        var sceneNode = root.Get("scene");
        string scene = sceneNode is { IsNull: false } ? sceneNode.AsString() : null;
        if (scene != null && !scenes.Contains(scene))
            throw sceneNode.Error($"scene '{scene}' is not one of this folder's: {(scenes.Count == 0 ? "it holds none" : string.Join(", ", scenes))}");
        if (scene == null && scenes.Count > 1)
            throw root.Error($"the folder holds {scenes.Count} scenes, so 'scene' must say which one the card opens");
        scene ??= scenes.Count == 1 ? scenes[0] : null;

        var instruction = Text(root, "instruction", "the sentence the child hears to start");
        if (instruction.Length > MaxInstruction)
            throw root.Get("instruction").Error($"the instruction holds {instruction.Length} characters; a child hears one short sentence, at most {MaxInstruction}");

        var lesson = new Lesson
        {
            Name = name,
            Folder = folder,
            Title = title,
            Hub = hub,
            Card = card,
            Scene = scene,
            Scenes = scenes,
            Instruction = instruction,
            Teaches = Text(root, "teaches", "what it teaches, for a grown-up"),
            AtHome = Text(root, "at_home", "how a grown-up can help at home"),
            Node = Worked(root, cardNode, name, scene),
        };
        return lesson;
    }

    /// <summary>The metadata as written, with the folder's name, the scene and the card's name filled in where left out.</summary>
    static Node Worked(Node root, Node cardNode, string name, string scene)
    {
        var card = Node.MapAt(cardNode);
        if (!cardNode.Has("name")) card.Entries.Add(("name", root.Get("title")));
        card.Entries.AddRange(cardNode.Entries);
        var map = Node.MapAt(root);
        map.Entries.Add(("name", Node.Text(name, root)));
        foreach (var (k, v) in root.Entries)
            map.Entries.Add((k, k == "card" ? card : v));
        if (!root.Has("scene") && scene != null) map.Entries.Add(("scene", Node.Text(scene, root)));
        return map;
    }
}
