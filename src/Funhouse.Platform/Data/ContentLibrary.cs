/*
 * Reads a folder of JSON documents into DataNode trees and builds game objects from them. Load
 * parses the files in parallel, then sorts them by top folder into dictionaries, gathering
 * problems in a list. BuildScene and GetTemplateObject each use a fresh SceneBuilder, which
 * expands template references, merges overrides, creates objects and components, and queues the
 * components. ApplyFields must follow the last BuildObject call, since it fills the queued
 * components. TypeRegistry turns the type names in the data into component types, so game
 * assemblies have to be registered before anything is built.
 */
using System.Numerics;
using System.Reflection;

namespace Funhouse.Platform.Data;

/// <summary>Component types by name, from the assemblies that registered.</summary>
public sealed class TypeRegistry
{
    /// <summary>
    /// Keyed by the short type name without namespace. TryAdd keeps the first type registered under
    /// a name and ignores later ones.
    /// </summary>
    private readonly Dictionary<string, Type> _types = new();

    /// <summary>
    /// The assembly that holds Component goes first, so a game type with the same short name does
    /// not replace one of its types.
    /// </summary>
    public TypeRegistry() { Register(typeof(Component).Assembly); }

    public void Register(Assembly asm)
    {
        // Takes concrete, non-generic components with a public parameterless constructor, the ones
        // that can be created from just a name in the data.
        foreach (var t in asm.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericType && t.GetConstructor(Type.EmptyTypes) != null)
                _types.TryAdd(t.Name, t);
    }

    /// <summary>
    /// Skips the checks made on an assembly's types, so the caller must pass a component type that
    /// can be created.
    /// </summary>
    public void Register(Type t) => _types.TryAdd(t.Name, t);
    public Type? Find(string name) => _types.GetValueOrDefault(name);
    public IEnumerable<Type> All => _types.Values;
}

/// <summary>
/// The game's content folder: the build list, scenes and templates (and any other kind of document a
/// subsystem keeps there), parsed once. Builds scenes into the engine and template objects for copying.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, DataNode> _scenes = new();
    private readonly Dictionary<string, DataNode> _templates = new();
    /// <summary>
    /// Folder name, then file name without extension, then the parsed document.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, DataNode>> _documents = new();
    /// <summary>
    /// Guarded, together with _building, by a lock on this dictionary.
    /// </summary>
    private readonly Dictionary<string, GameObject> _templateObjects = new();
    /// <summary>
    /// Templates under construction. The lock lets the same thread in again, so this set is what
    /// stops a template whose building asks for itself.
    /// </summary>
    private readonly HashSet<string> _building = new();

    public string Root { get; }
    public TypeRegistry Types { get; } = new();
    public List<string> BuildOrder { get; } = new();
    /// <summary>Problems found while reading the files (syntax, duplicates, the build list).</summary>
    public List<DataProblem> LoadProblems { get; } = new();
    /// <summary>Tags scene data may give objects; empty means any tag is accepted.</summary>
    public HashSet<string> KnownTags { get; } = new() { GameObject.Untagged, "MainCamera" };

    public IReadOnlyDictionary<string, DataNode> SceneDocuments => _scenes;
    public IReadOnlyDictionary<string, DataNode> TemplateDocuments => _templates;

    /// <summary>A content folder; a relative name is taken from the working directory.</summary>
    public ContentLibrary(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The content folder next to the running program, or the repository's when running from source.</summary>
    public static string FindContentRoot()
    {
        // Used only if the folder exists; otherwise the search goes on as if the variable were not
        // set.
        var env = Environment.GetEnvironmentVariable("FUNHOUSE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        // Running from a checkout (tools, tests, `dotnet run`): the repository's content is the one being edited.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Funhouse.slnx")) && File.Exists(Path.Combine(d.FullName, "content", "build.json")))
                return Path.Combine(d.FullName, "content");
        // Returned without checking that it exists; Load reports a missing folder.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// Files that cannot be read or parsed do not make this throw; they are listed in the result's
    /// LoadProblems.
    /// </summary>
    public static ContentLibrary LoadFrom(string root, params Assembly[] assemblies)
    {
        var lib = new ContentLibrary(root);
        foreach (var a in assemblies) lib.Types.Register(a);
        lib.Load();
        return lib;
    }

    /// <summary>
    /// Relative to the parent of Root, so the folder's own name stays in the text: with root
    /// /game/content a scene reads "content/scenes/a.json".
    /// </summary>
    private string Rel(string path) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, path).Replace('\\', '/');

    public void Load()
    {
        if (!Directory.Exists(Root)) { LoadProblems.Add(new DataProblem { File = Root, Line = 0, Message = "content folder not found" }); return; }
        if (!File.Exists(Path.Combine(Root, "build.json")))
        {
            LoadProblems.Add(new DataProblem { File = Root, Line = 0, Message = "not a content folder: it has no build.json" });
            return;
        }
        // The file system promises no order. Sorting by ordinal makes the same file win among
        // duplicates on every machine.
        var files = Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // The files are read and parsed side by side (the big scenes take most of the start-up's parsing), then
        // taken in name order as before, so problems and duplicates come out the same.
        var parsed = new (DataNode? Node, DataProblem? Problem)[files.Length];
        // Each pass writes only its own slot of parsed, so no lock is needed. LoadProblems is a
        // plain list and must not be touched here, which is why failures wait in the slot for the
        // loop below.
        Parallel.For(0, files.Length, i =>
        {
            var rel = Rel(files[i]);
            try { parsed[i] = (DataParser.Parse(File.ReadAllText(files[i]), rel), null); }
            catch (DataFormatException ex) { parsed[i] = (null, new DataProblem { File = rel, Line = ex.Line, Message = ex.Reason }); }
            catch (IOException ex) { parsed[i] = (null, new DataProblem { File = rel, Line = 0, Message = ex.Message }); }
            catch (UnauthorizedAccessException ex) { parsed[i] = (null, new DataProblem { File = rel, Line = 0, Message = ex.Message }); }
        });
        for (int i = 0; i < files.Length; i++)
        {
            var file = files[i];
            var rel = Rel(file);
            if (parsed[i].Problem is { } problem) { LoadProblems.Add(problem); continue; }
            var node = parsed[i].Node!;
            // For "scenes/forest/a.json" the folder is "scenes" and the name "a", so deeper
            // folders do not keep equal file names apart. A file directly in Root has its own name
            // as folder, which is how build.json is recognised.
            var folder = Path.GetRelativePath(Root, file).Replace('\\', '/').Split('/')[0];
            var name = Path.GetFileNameWithoutExtension(file);
            if (folder == "build.json") { ReadBuildList(node); continue; }
            var target = folder switch { "scenes" => _scenes, "templates" => _templates, _ => Doc(folder) };
            // Fields of scenes and templates are checked as they are read; other documents are read by
            // their subsystems, so a number too large to hold is named here.
            if (folder is not ("scenes" or "templates")) FindNonFinite(node, LoadProblems);
            // The first file in name order is kept and the later one only reported.
            if (target.ContainsKey(name))
            {
                LoadProblems.Add(new DataProblem { File = rel, Line = 1, Message = $"a second {folder} file is named '{name}'" });
                continue;
            }
            // Only reported: the scene is still stored, and later looked up, under its file name.
            if (folder == "scenes" && node["name"] is { Kind: DataKind.String } sn && sn.String != name)
                LoadProblems.Add(new DataProblem { File = rel, Line = sn.Line, Message = $"scene file '{name}' names itself '{sn.String}'" });
            target[name] = node;
        }
        // Has to wait until all files are in, since build.json may be read before the scenes. A
        // missing name stays in BuildOrder, and RegisterWith filters it out.
        foreach (var s in BuildOrder)
            if (!_scenes.ContainsKey(s))
                LoadProblems.Add(new DataProblem { File = "content/build.json", Line = 1, Message = $"the build list names scene '{s}' but there is no such scene" });
    }

    private static void FindNonFinite(DataNode node, List<DataProblem> problems)
    {
        // An explicit stack keeps deeply nested data from using up the call stack. A number such
        // as 1e999 is beyond the range of double, which ends near 1.8e308.
        var stack = new Stack<DataNode>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Kind == DataKind.Number && !double.IsFinite(n.Number))
                problems.Add(new DataProblem { File = n.File, Line = n.Line, Message = $"{n} is too large a number" });
            foreach (var it in n.Items) stack.Push(it);
            foreach (var kv in n.Members) stack.Push(kv.Value);
        }
    }

    private Dictionary<string, DataNode> Doc(string folder)
    {
        // Creates the folder's entry on first request, so Documents returns an empty dictionary,
        // not null, for a folder without files.
        if (!_documents.TryGetValue(folder, out var d)) _documents[folder] = d = new();
        return d;
    }

    /// <summary>Parsed documents of another folder of the content (animations, layouts, ...), by file name.</summary>
    public IReadOnlyDictionary<string, DataNode> Documents(string folder) => Doc(folder);

    private void ReadBuildList(DataNode node)
    {
        if (node["scenes"] is not { Kind: DataKind.Array } list)
        {
            LoadProblems.Add(new DataProblem { File = node.File, Line = node.Line, Message = "the build list needs \"scenes\": [ ... ]" });
            return;
        }
        foreach (var it in list.Items)
        {
            // A bad entry is reported and skipped; the names around it still count.
            if (it.Kind == DataKind.String) BuildOrder.Add(it.String);
            else LoadProblems.Add(new DataProblem { File = it.File, Line = it.Line, Message = $"{it} is not a scene name" });
        }
    }

    /// <summary>Registers every scene with the catalog, in build order first.</summary>
    public void RegisterWith(SceneCatalog catalog)
    {
        // Cleared first so that registering again does not double the list. Names without a scene
        // document are dropped.
        catalog.BuildOrder.Clear();
        catalog.BuildOrder.AddRange(BuildOrder.Where(_scenes.ContainsKey));
        // The callback builds nothing now; it runs when the catalog calls it, and problems in the
        // scene are logged then.
        foreach (var name in _scenes.Keys)
            catalog.Register(name, scene =>
            {
                var problems = BuildScene(name, scene);
                foreach (var p in problems) Log.Error(p.ToString());
            });
    }

    /// <summary>Builds a scene's objects into <paramref name="scene"/> (which is not live yet) and returns what was wrong.</summary>
    public List<DataProblem> BuildScene(string name, Scene scene)
    {
        var b = new SceneBuilder(this, scene);
        if (!_scenes.TryGetValue(name, out var doc))
        {
            b.Problems.Add(new DataProblem { File = "content/scenes", Line = 0, Message = $"no scene named '{name}'" });
            return b.Problems;
        }
        scene.SourceFile = doc.File;
        if (doc.Kind != DataKind.Object || doc["objects"] is not { Kind: DataKind.Array } objects)
        {
            b.Problems.Add(new DataProblem { File = doc.File, Line = doc.Line, Message = "a scene needs \"objects\": [ ... ]" });
            return b.Problems;
        }
        // An unknown member is reported but does not stop the build.
        foreach (var (k, v) in doc.Members)
            if (k is not ("name" or "objects" or "settings"))
                b.Problems.Add(new DataProblem { File = v.File, Line = v.Line, Message = $"scenes have no member '{k}'" });
        // Objects must all exist before ApplyFields, because a field in the first object may name
        // the last one.
        foreach (var o in objects.Items) b.BuildObject(o, null);
        b.ApplyFields();
        // Comes last, so subscribers see objects whose fields are already filled.
        if (doc["settings"] is { } settings)
        {
            // Load skips this check for scenes, and the settings block is not read through the
            // builder's field pass, so it is made here.
            FindNonFinite(settings, b.Problems);
            SceneSettingsRead?.Invoke(scene, settings, b.Problems);
        }
        return b.Problems;
    }

    /// <summary>Subsystems read a scene's "settings" block (fog, ambient light, ...).</summary>
    public static event Action<Scene, DataNode, List<DataProblem>>? SceneSettingsRead;

    /// <summary>The object a template builds, made once and kept outside every scene; copies are made from it.</summary>
    public GameObject? GetTemplateObject(string name, out string? error)
    {
        error = null;
        lock (_templateObjects)
        {
            // Each caller gets the same instance, so a change made to it shows up in later copies.
            if (_templateObjects.TryGetValue(name, out var cached)) return cached;
            if (!_templates.ContainsKey(name)) { error = $"no template named '{name}'"; return null; }
            if (!_building.Add(name)) { error = $"template '{name}' refers to itself"; return null; }
            try
            {
                var b = new SceneBuilder(this, null);
                // Builds a made-up object that holds only a "template" member, so the template
                // takes the same path as an instance in a scene, default name included. The
                // template's file and line are passed along so that problems point there. With a
                // null scene the object belongs to none.
                var go = b.BuildObject(new DataNode { Kind = DataKind.Object, File = _templates[name].File, Line = _templates[name].Line, Members = { new("template", new DataNode { Kind = DataKind.String, String = name, File = _templates[name].File, Line = _templates[name].Line }) } }, null);
                b.ApplyFields();
                foreach (var p in b.Problems) Log.Error(p.ToString());
                // An object with faulty fields is cached too, so its problems are logged once.
                // When nothing could be built, nothing is stored and the next request tries again.
                if (go != null) _templateObjects[name] = go;
                return go;
            }
            finally { _building.Remove(name); }
        }
    }

    /// <summary>Builds a template afresh for checking and returns its problems.</summary>
    public List<DataProblem> CheckTemplate(string name)
    {
        // Neither reads nor fills the cache for this template. The name must be a loaded one, as
        // the lookup below throws for an unknown key.
        var b = new SceneBuilder(this, null);
        b.BuildObject(new DataNode { Kind = DataKind.Object, File = _templates[name].File, Line = 1, Members = { new("template", new DataNode { Kind = DataKind.String, String = name, File = _templates[name].File, Line = 1 }) } }, null);
        b.ApplyFields();
        return b.Problems;
    }

    internal DataNode? TemplateNode(string name) => _templates.GetValueOrDefault(name);

    /// <summary>
    /// Worked out for all templates at the first request and not refreshed, so loading must be
    /// finished by then. A null value means no cycle.
    /// </summary>
    private Dictionary<string, string?>? _cycles;

    /// <summary>
    /// The problem text when a template contains itself (through its base template, its children or
    /// other templates), as "template 'A' contains itself: A > B > A (where B names A)"; null when it does not.
    /// </summary>
    internal string? TemplateCycle(string name)
    {
        lock (_templates)
        {
            _cycles ??= FindTemplateCycles();
            return _cycles.GetValueOrDefault(name);
        }
    }

    private Dictionary<string, string?> FindTemplateCycles()
    {
        // Every template's references to other templates, with where each one is written.
        var refs = new Dictionary<string, List<DataNode>>();
        foreach (var (name, doc) in _templates)
        {
            // Each template gets a list, even an empty one, so the search below can index refs
            // without checking.
            var list = refs[name] = new();
            var stack = new Stack<DataNode>();
            stack.Push(doc);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                // Any object in the document counts, at any depth. References to unknown templates
                // are left out here, as Expand reports them.
                if (n.Kind == DataKind.Object && n["template"] is { Kind: DataKind.String } t && _templates.ContainsKey(t.String)) list.Add(t);
                foreach (var it in n.Items) stack.Push(it);
                foreach (var kv in n.Members) stack.Push(kv.Value);
            }
        }
        var result = new Dictionary<string, string?>();
        foreach (var start in _templates.Keys)
        {
            // Depth first from the template, without recursion: is there a way back to it?
            var path = new List<(string Name, int Next)> { (start, 0) };
            // Each template is entered once per start, so the search ends even if it runs into a
            // loop that does not include start.
            var seen = new HashSet<string> { start };
            string? found = null;
            while (path.Count > 0 && found == null)
            {
                // The last entry is the template being looked at, with the index of its next
                // reference to try. If A names B and B names A: A moves to index 1, B is pushed,
                // B's reference equals start, and the path prints as "A > B > A".
                var (cur, next) = path[^1];
                var out_ = refs[cur];
                if (next >= out_.Count) { path.RemoveAt(path.Count - 1); continue; }
                path[^1] = (cur, next + 1);
                var to = out_[next];
                if (to.String == start)
                    found = $"template '{start}' contains itself: {string.Join(" > ", path.Select(p => p.Name))} > {start} ({to.File}:{to.Line} names '{start}')";
                else if (seen.Add(to.String)) path.Add((to.String, 0));
            }
            // A template that only leads into someone else's loop gets null here; Expand refuses
            // it on reaching a member of that loop.
            result[start] = found;
        }
        return result;
    }
}

/// <summary>Builds objects from scene data in two passes: every object and component first, then their fields.</summary>
internal sealed class SceneBuilder
{
    private static readonly HashSet<string> ObjectKeys = ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// AddComponent has already used these two, so ReadMembers is told to pass over them.
    /// </summary>
    private static readonly HashSet<string> ComponentSkip = ["type", "enabled"];

    private readonly ContentLibrary _lib;
    private readonly Scene? _scene;
    /// <summary>
    /// Components created but not yet filled, each with its description, in creation order.
    /// </summary>
    private readonly List<(Component C, DataNode Node)> _pending = new();
    private int _depth;
    /// <summary>Objects nest at most this deep (a template's children included).</summary>
    public const int MaxDepth = 100;
    public List<DataProblem> Problems { get; } = new();

    public SceneBuilder(ContentLibrary lib, Scene? scene) { _lib = lib; _scene = scene; }

    private void Problem(DataNode at, string path, string message)
        => Problems.Add(new DataProblem { File = at.File, Line = at.Line, ObjectPath = path, Message = message });

    /// <summary>
    /// Expands template references and merges overrides into one object description. A template that
    /// contains itself, directly or through its children or other templates, is refused with the cycle.
    /// </summary>
    private DataNode? Expand(DataNode node, string where)
    {
        if (node["template"] is not { } tn) return node;
        if (tn.Kind != DataKind.String) { Problem(tn, where, "\"template\" must name a template"); return null; }
        var tdoc = _lib.TemplateNode(tn.String);
        if (tdoc == null) { Problem(tn, where, $"no template named '{tn.String}'"); return null; }
        // Must come before the recursive call below, which would never end on a template based on
        // itself.
        if (_lib.TemplateCycle(tn.String) is { } cycle) { Problem(tn, where, cycle); return null; }
        // A template may itself be based on another, so the base is fully expanded before the
        // instance is laid over it.
        var expanded = Expand(tdoc, where);
        if (expanded == null) return null;
        var merged = Merge(expanded, node);
        // An instance with no name from itself or its template takes the template's: { "template":
        // "Lamp" } becomes an object called "Lamp".
        if (merged["name"] == null)
            merged.Members.Insert(0, new("name", new DataNode { Kind = DataKind.String, String = tn.String, File = tn.File, Line = tn.Line }));
        return merged;
    }

    /// <summary>The template's description with the instance's members laid over it: components by type, children by name.</summary>
    private static DataNode Merge(DataNode baseNode, DataNode over)
    {
        // Always a new node, because the parsed template is shared by all its instances and must
        // not change. It carries the instance's file and line, while members taken from the
        // template keep their own.
        var result = new DataNode { Kind = DataKind.Object, File = over.File, Line = over.Line };
        // Dropped, as the reference has been resolved by now.
        foreach (var kv in baseNode.Members) if (kv.Key != "template") result.Members.Add(kv);
        foreach (var (key, value) in over.Members)
        {
            if (key == "template") continue;
            int idx = result.Members.FindIndex(m => m.Key == key);
            DataNode merged = value;
            // Lists are merged only if both sides are arrays; any other value from the instance
            // replaces the template's whole. A child without a name is matched by its template's
            // name, in line with the default name Expand gives.
            if (idx >= 0 && key == "components" && value.Kind == DataKind.Array && result.Members[idx].Value.Kind == DataKind.Array)
                merged = MergeList(result.Members[idx].Value, value, n => n["type"]?.String, (a, b) => MergeFlat(a, b));
            else if (idx >= 0 && key == "children" && value.Kind == DataKind.Array && result.Members[idx].Value.Kind == DataKind.Array)
                merged = MergeList(result.Members[idx].Value, value, n => n["name"]?.String ?? n["template"]?.String, Merge);
            if (idx >= 0) result.Members[idx] = new(key, merged);
            else result.Members.Add(new(key, merged));
        }
        return result;
    }

    private static DataNode MergeList(DataNode baseList, DataNode overList, Func<DataNode, string?> key, Func<DataNode, DataNode, DataNode> merge)
    {
        var result = new DataNode { Kind = DataKind.Array, File = overList.File, Line = overList.Line };
        result.Items.AddRange(baseList.Items);
        // Positions already matched or added, so each takes one override at most. Base [Light,
        // Sound] with overrides [Light, Light] gives [merged Light, Sound, second Light]. Base
        // items keep their places, and none can be removed.
        var used = new HashSet<int>();
        foreach (var item in overList.Items)
        {
            // An item without a key matches nothing and is appended; if it is malformed, the build
            // reports it later.
            var k = item.Kind == DataKind.Object ? key(item) : null;
            int found = -1;
            if (k != null)
                for (int i = 0; i < result.Items.Count; i++)
                    if (!used.Contains(i) && result.Items[i].Kind == DataKind.Object && key(result.Items[i]) == k) { found = i; break; }
            if (found >= 0) { result.Items[found] = merge(result.Items[found], item); used.Add(found); }
            else { result.Items.Add(item); used.Add(result.Items.Count - 1); }
        }
        return result;
    }

    /// <summary>
    /// One level only: a field given by the instance replaces the template's value entirely, even
    /// when both are objects or lists.
    /// </summary>
    private static DataNode MergeFlat(DataNode a, DataNode b)
    {
        var r = new DataNode { Kind = DataKind.Object, File = b.File, Line = b.Line };
        r.Members.AddRange(a.Members);
        foreach (var kv in b.Members)
        {
            int idx = r.Members.FindIndex(m => m.Key == kv.Key);
            if (idx >= 0) r.Members[idx] = kv; else r.Members.Add(kv);
        }
        return r;
    }

    public GameObject? BuildObject(DataNode raw, GameObject? parent) => BuildObject(raw, parent, parent?.Path ?? "");

    private GameObject? BuildObject(DataNode raw, GameObject? parent, string where)
    {
        if (raw.Kind != DataKind.Object) { Problem(raw, where, $"{raw} is not an object description"); return null; }
        // Build calls back here for children, so _depth counts the open levels. The top object
        // sees 0, level 100 sees 99 and is built, and level 101 is refused along with everything
        // below it.
        if (_depth >= MaxDepth) { Problem(raw, where, $"objects nest deeper than {MaxDepth} levels"); return null; }
        _depth++;
        try
        {
            // Problems of the expansion name the object being built: its own name, else its template's.
            var self = raw["name"] is { Kind: DataKind.String } rn ? rn.String : raw["template"] is { Kind: DataKind.String } rt ? rt.String : null;
            var node = Expand(raw, self == null ? where : where + "/" + self);
            return node == null ? null : Build(node, parent, where);
        }
        finally { _depth--; }
    }

    private GameObject? Build(DataNode node, GameObject? parent, string where)
    {
        // A slash is refused because paths such as those given to Transform.Find are split on it.
        if (node["name"] is not { Kind: DataKind.String } nameNode || nameNode.String.Length == 0 || nameNode.String.Contains('/'))
        {
            Problem(node, where, "an object needs a \"name\" without '/'");
            return null;
        }
        // Read ahead of the other members because the constructor needs it. A wrong kind is
        // reported and the object stays active.
        bool active = true;
        if (node["active"] is { } an)
        {
            if (an.Kind == DataKind.Bool) active = an.Bool;
            else Problem(an, where + "/" + nameNode.String, "\"active\" must be true or false");
        }
        // Only a root is given the scene here; a child takes its parent's through SetParent.
        var go = new GameObject(nameNode.String, parent == null ? _scene : null, active);
        // Keeps the local values as they are, since position, rotation and scale in the data are
        // relative to the parent.
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        string path = where + "/" + nameNode.String;

        foreach (var (key, value) in node.Members)
        {
            // Name, active, components and children pass this check but have no case below; they
            // are handled before or after the loop.
            if (!ObjectKeys.Contains(key)) { Problem(value, path, $"objects have no member '{key}'"); continue; }
            var ctx = new ReadContext { Library = _lib, Scene = _scene, Owner = go, Problems = Problems };
            switch (key)
            {
                case "tag":
                    if (value.Kind != DataKind.String) { Problem(value, path, "\"tag\" must be a string"); break; }
                    // KnownTags starts with two built-in tags, so the check begins only once a
                    // third has been added. An unknown tag is reported and still set.
                    if (_lib.KnownTags.Count > 2 && !_lib.KnownTags.Contains(value.String)) Problem(value, path, $"unknown tag \"{value.String}\"");
                    go.Tag = value.String;
                    break;
                case "layer":
                    // A number loses its fraction, so 3.7 becomes layer 3. Any kind other than
                    // string or number becomes -1, which the range check rejects.
                    int layer = value.Kind == DataKind.String ? Layers.FromName(value.String) : value.Kind == DataKind.Number ? (int)value.Number : -1;
                    if (layer is < 0 or > 31) Problem(value, path, $"no layer {value}");
                    else go.Layer = layer;
                    break;
                case "position":
                    if (ValueReader.TryRead(value, typeof(Vector3), ctx, out var p)) go.Transform.LocalPosition = (Vector3)p!;
                    break;
                case "rotation":
                    if (ValueReader.TryRead(value, typeof(Quaternion), ctx, out var r)) go.Transform.LocalRotation = (Quaternion)r!;
                    break;
                case "scale":
                    if (ValueReader.TryRead(value, typeof(Vector3), ctx, out var s)) go.Transform.LocalScale = (Vector3)s!;
                    break;
            }
        }

        // Done after the loop, so components are added to an object that already has its tag,
        // layer and local pose.
        if (node["components"] is { } comps)
        {
            if (comps.Kind != DataKind.Array) Problem(comps, path, "\"components\" must be a list");
            else foreach (var cn in comps.Items) AddComponent(go, cn, path);
        }
        if (node["children"] is { } kids)
        {
            if (kids.Kind != DataKind.Array) Problem(kids, path, "\"children\" must be a list");
            else
            {
                // Both children are kept; Transform.Find would return the first of them.
                var names = new HashSet<string>();
                foreach (var k in kids.Items)
                {
                    var child = BuildObject(k, go, path);
                    if (child != null && !names.Add(child.Name)) Problem(k, path, $"two children are named '{child.Name}'; paths to them are ambiguous");
                }
            }
        }
        return go;
    }

    private void AddComponent(GameObject go, DataNode cn, string path)
    {
        if (cn.Kind != DataKind.Object || cn["type"] is not { Kind: DataKind.String } tn)
        {
            Problem(cn, path, "a component needs a \"type\"");
            return;
        }
        var type = _lib.Types.Find(tn.String);
        if (type == null) { Problem(tn, path, $"no component type '{tn.String}'"); return; }
        Component c;
        // A component that fails to construct costs only itself, not the scene. Reflection wraps a
        // constructor's exception, so the inner one is shown when there is one.
        try { c = go.AddComponent(type); }
        catch (Exception ex) { Problem(tn, path, $"{tn.String} could not be created: {(ex.InnerException ?? ex).Message}"); return; }
        if (cn["enabled"] is { } en)
        {
            if (en.Kind == DataKind.Bool) c.Enabled = en.Bool;
            else Problem(en, path, "\"enabled\" must be true or false");
        }
        // Queued only if creation succeeded; the fields wait for ApplyFields.
        _pending.Add((c, cn));
    }

    /// <summary>Second pass: every field, now that every object a path may name exists.</summary>
    public void ApplyFields()
    {
        foreach (var (c, node) in _pending)
        {
            // Owner is the component's own object, and problems go into the same list as those of
            // the first pass.
            var ctx = new ReadContext { Library = _lib, Scene = _scene, Owner = c.GameObject, Problems = Problems };
            ValueReader.ReadMembers(c, node, ctx, ComponentSkip);
        }
        // Emptied so that another call does not write the same fields again.
        _pending.Clear();
    }
}
