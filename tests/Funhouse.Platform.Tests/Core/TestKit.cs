/*
 * Shared helpers for the engine tests: components that reveal what the engine did to them, and
 * factory methods that set up an engine, objects and content. A test hands scene builders to
 * EngineWith, and those builders usually call Obj and Rec to make objects with labelled recorders.
 * The recorders write into one static journal, which the test reads back to check which calls came
 * and in what order. EngineWith empties that journal and the captured log, so it has to come
 * before the steps whose output is checked.
 */
using System.Collections;
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Tests;

/// <summary>Records every engine call it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so entries from different recorders keep their relative order, and they outlive an
    /// engine until EngineWith or the test clears them.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";
    public int ticks;
    private void Note(string what) => Journal.Add($"{label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    public void tick() { ticks++; Note("tick"); }
    public void say(string s) => Journal.Add($"{label}.say:{s}");
    public IEnumerator waitScaled() { Note("routine-start"); yield return new WaitForSeconds(1f); Note("routine-scaled-done"); }
    public IEnumerator waitReal() { yield return new WaitForSecondsRealtime(1f); Note("routine-real-done"); }
    public IEnumerator outer() { Note("outer-start"); yield return waitScaled(); Note("outer-done"); }
    /// <summary>
    /// Never ends by itself; it notes one entry per resume, so the number of "routine-frame"
    /// entries tells how often the routine was resumed.
    /// </summary>
    public IEnumerator everyFrame() { while (true) { Note("routine-frame"); yield return null; } }
}

/// <summary>Holds references, for copy and scene-data tests.</summary>
public class Holder : Component
{
    public GameObject? target;
    public Transform? targetTransform;
    public Recorder? recorder;
    public GameObject[] many = [];
    public List<Recorder> recorders = new();
    public float speed = 1f;
    public int count;
    public string word = "";
    public bool flag;
    public System.Numerics.Vector3 offset;
    public Color tint;
    public LayerMask mask;
    public KeyCode key;
    public EventList onFire = new();
}

public static class TestKit
{
    /// <summary>An engine whose scenes are built in code by the given builders.</summary>
    public static Engine EngineWith(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        // The build order follows the argument order.
        foreach (var (n, b) in scenes) { catalog.Register(n, b); catalog.BuildOrder.Add(n); }
        var e = new Engine(catalog, new Services());
        // Cleared after the engine is constructed, so anything logged during construction is
        // dropped too. A second call within one test also wipes what the first engine recorded.
        Recorder.Journal.Clear();
        Log.ClearCaptured();
        return e;
    }

    public static GameObject Obj(Scene s, string name, Transform? parent = null, bool active = true)
    {
        // A child gets no scene of its own here and is attached through its parent instead.
        // SetParent with false keeps the local pose, so the child sits at the parent's origin.
        var go = new GameObject(name, parent == null ? s : null, active);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    public static Recorder Rec(GameObject go, string label)
    {
        // The label is set before attaching, so a call the engine makes during AddComponent is
        // journaled under the right name rather than as ".Awake".
        var r = new Recorder { label = label };
        go.AddComponent(r);
        return r;
    }

    /// <summary>A content folder in a temporary directory with the given files (relative path → text).</summary>
    public static ContentLibrary Content(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "funhouse-content-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(root, p);
            // Paths may contain subfolders, so the folder of each file is made first; with no
            // files given, the root folder is not created here.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        var lib = new ContentLibrary(root);
        // Registered before Load so that content read there can refer to component types of this
        // test assembly.
        lib.Types.Register(typeof(TestKit).Assembly);
        lib.Load();
        return lib;
    }

    public static List<string> Errors() => Log.Captured.Where(c => c.Level == Log.Level.Error).Select(c => c.Line).ToList();
}
