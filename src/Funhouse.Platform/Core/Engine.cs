using System.Diagnostics;

namespace Funhouse.Platform;

/// <summary>
/// Runs one game: the scenes, their objects and components, the clock, timed calls, routines and the engine
/// subsystems. Hosts (headless or windowed) drive it frame by frame. Frame order is documented in the
/// platform README and enforced in <see cref="Frame"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    /// <summary>The engine running now (the last one created and not yet disposed).</summary>
    public static Engine? Current => _current;
    public static Engine Require => _current ?? throw new InvalidOperationException("no engine is running");

    public Clock Clock { get; } = new();
    public TimerQueue Timers { get; }
    public RoutineRunner Routines { get; }
    public SceneCatalog Scenes { get; }
    public Services Services { get; }
    public InputState Input { get; } = new();

    public Scene ActiveScene { get; private set; }
    /// <summary>The content the scenes came from, when they came from content files.</summary>
    public Data.ContentLibrary? Content { get; init; }
    /// <summary>Objects marked persistent live here and survive scene loads.</summary>
    public Scene PersistentScene { get; }

    private readonly List<EngineSystem> _systems = new();
    private readonly List<Component?> _update = new(), _late = new(), _fixed = new();
    private int _holes;
    private List<Component> _pendingStart = new(), _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(GameObject Go, double Due)> _delayedDestroy = new();
    private string? _pendingScene;
    private bool _quitRequested;

    public bool QuitRequested => _quitRequested;
    /// <summary>The global audio pause: while set, no source is heard.</summary>
    public bool AudioPaused { get; set; }
    public event Action? SceneLoaded;

    public Engine(SceneCatalog? scenes = null, Services? services = null)
    {
        Timers = new TimerQueue(this);
        Routines = new RoutineRunner(this);
        Scenes = scenes ?? new SceneCatalog();
        Services = services ?? new Services();
        ActiveScene = new Scene(this, "") { IsLive = true };
        PersistentScene = new Scene(this, "DontDestroyOnLoad") { IsLive = true };
        _current = this;
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>Makes this engine the one the static facades talk to (tests that keep two engines).</summary>
    public void MakeCurrent() => _current = this;

    // ---- subsystems -------------------------------------------------------------------------

    /// <summary>The engine's subsystem of this type, created on first use.</summary>
    private EngineSystem[] _frameSystems = [];

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var created = new T();
        created.Engine = this;
        _systems.Add(created);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // A system made during a frame (a click that first pauses the audio) joins from the next pass.
        _frameSystems = _systems.ToArray();
        created.Initialise();
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    // ---- scenes ---------------------------------------------------------------------------

    /// <summary>Opens the first scene of the build list at once.</summary>
    public void Boot()
    {
        var first = Scenes.BuildOrder.FirstOrDefault();
        if (first == null) { Log.Error("the build list names no scene"); return; }
        LoadNow(first);
    }

    /// <summary>Requests a scene load; it takes effect at the start of the next frame. The last request wins.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) { Log.Error($"no scene named '{name}' is registered"); return; }
        _pendingScene = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.BuildOrder.Count) { Log.Error($"no scene at build index {buildIndex}"); return; }
        LoadScene(Scenes.BuildOrder[buildIndex]);
    }

    public string? PendingScene => _pendingScene;

    /// <summary>Replaces the active scene now: everything not persistent is disabled and destroyed, then the new scene is built and created.</summary>
    public void LoadNow(string name)
    {
        _pendingScene = null;
        var old = ActiveScene;
        old.IsLive = false;
        var changed = new List<(GameObject, bool)>();
        foreach (var r in old.Roots.ToArray()) r.RefreshActive(changed);
        ProcessActivation(changed);
        foreach (var r in old.Roots.ToArray()) DestroyNow(r);
        foreach (var s in _systems) s.SceneUnloaded(old);

        var sw = Stopwatch.StartNew();
        Scene scene;
        var ready = _prepared.Find(p => p.Scene.Name == name).Scene;
        // What was prepared to follow this scene waits for the next load; every other preparation is dropped.
        _prepared.RemoveAll(p => p.Scene == ready || p.After != name);
        for (int i = 0; i < _prepared.Count; i++) _prepared[i] = (_prepared[i].Scene, null);
        LastLoadWasPrepared = ready != null;
        if (ready != null)
        {
            // Built earlier (a loading screen prepared it): only its start is left to do.
            scene = ready;
            ActiveScene = scene;
        }
        else
        {
            scene = new Scene(this, name);
            ActiveScene = scene;
            Build(name, scene);
        }
        scene.IsLive = true;
        foreach (var s in _systems) s.SceneBuilt(scene);
        changed.Clear();
        foreach (var r in scene.Roots.ToArray()) r.RefreshActive(changed);
        ProcessActivation(changed);
        foreach (var s in _systems) s.SceneStarted(scene);
        LastLoadMilliseconds = sw.Elapsed.TotalMilliseconds;
        SceneLoaded?.Invoke();
    }

    public double LastLoadMilliseconds { get; private set; }

    /// <summary>Whether the last load took a scene built ahead by <see cref="PrepareScene"/> (it only started it).</summary>
    public bool LastLoadWasPrepared { get; private set; }

    /// <summary>Scenes built ahead and not loaded yet, each with the scene whose load it waits through (null: the next load).</summary>
    private readonly List<(Scene Scene, string? After)> _prepared = new();
    private readonly Dictionary<string, int> _builds = new();

    /// <summary>How many times a scene's objects have been built from its data (by a load or a preparation).</summary>
    public int BuildCount(string name) => _builds.GetValueOrDefault(name);

    private bool Build(string name, Scene scene)
    {
        _builds[name] = BuildCount(name) + 1;
        try { Scenes.Build(name, scene); return true; }
        catch (Exception ex) { Log.Error($"scene '{name}' could not be built: {ex.Message}"); return false; }
    }

    /// <summary>
    /// Builds a scene's objects now, without starting anything, so that a later load of it only starts them:
    /// a loading screen prepares the level it leads to while it shows. The objects stay inactive and outside the
    /// running scene. The next load of another scene drops them, unless <paramref name="after"/> names that
    /// scene: then they wait through its load for the one after (a loading screen prepares the cutscene and the
    /// level the cutscene leads to). Preparing again a scene already prepared does nothing.
    /// </summary>
    public void PrepareScene(string name, string? after = null)
    {
        if (!Scenes.Contains(name)) { Log.Error($"no scene named '{name}' is registered"); return; }
        if (IsPrepared(name)) return;
        if (after == null) _prepared.RemoveAll(p => p.After == null);
        var sw = Stopwatch.StartNew();
        var scene = new Scene(this, name);
        if (!Build(name, scene)) return;
        _prepared.Add((scene, after));
        // The physics exists before the scene's bodies come (a scene without colliders makes none).
        if (scene.AllObjects().Any(go => go.GetComponent<Collider>() != null)) GetSystem<PhysicsSystem>();
        foreach (var s in _systems)
        {
            try { s.ScenePrepared(scene); }
            catch (Exception ex) { Log.Error($"{s.GetType().Name}: preparing scene '{name}' failed: {ex.Message}"); }
        }
        LastPrepareMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The first scene built by <see cref="PrepareScene"/> and not loaded yet, if any.</summary>
    public string? PreparedScene => _prepared.Count > 0 ? _prepared[0].Scene.Name : null;

    /// <summary>Whether that scene is built ahead and waiting for its load.</summary>
    public bool IsPrepared(string name) => _prepared.Exists(p => p.Scene.Name == name);

    /// <summary>How long the last <see cref="PrepareScene"/> took to build its scene.</summary>
    public double LastPrepareMilliseconds { get; private set; }

    /// <summary>Marks a root object persistent: it moves out of the active scene and survives loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    public void Quit() => _quitRequested = true;

    // ---- searching ------------------------------------------------------------------------

    /// <summary>Active objects carrying this tag, in scene order (persistent objects last).</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        CollectTagged(ActiveScene, tag, list);
        CollectTagged(PersistentScene, tag, list);
        return list;
    }

    /// <summary>The first active object carrying this tag, in scene order; allocates nothing (the guide arrow asks every frame).</summary>
    public GameObject? FindWithTag(string tag) => FirstTagged(ActiveScene, tag) ?? FirstTagged(PersistentScene, tag);

    private static GameObject? FirstTagged(Scene scene, string tag)
    {
        foreach (var r in scene.Roots)
        {
            var found = FirstTagged(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FirstTagged(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Tag == tag) return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FirstTagged(t.GetChild(i).GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Number of active objects with this tag; allocates nothing.</summary>
    public int CountWithTag(string tag) => CountTagged(ActiveScene, tag) + CountTagged(PersistentScene, tag);

    private static int CountTagged(Scene scene, string tag)
    {
        int n = 0;
        foreach (var r in scene.Roots) n += CountTagged(r, tag);
        return n;
    }

    private static int CountTagged(GameObject go, string tag)
    {
        if (!go.ActiveInHierarchy) return 0;
        int n = go.Tag == tag ? 1 : 0;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountTagged(t.GetChild(i).GameObject, tag);
        return n;
    }

    private static void CollectTagged(Scene scene, string tag, List<GameObject> into)
    {
        foreach (var r in scene.Roots) CollectTagged(r, tag, into);
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTagged(t.GetChild(i).GameObject, tag, into);
    }

    /// <summary>An object by absolute path ("/Root/Child"), active or not, in the active then the persistent scene.</summary>
    public GameObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    // ---- activation -------------------------------------------------------------------------

    internal void RunActivation(GameObject root)
    {
        // Lists are reused: showing or hiding an object in play (a muzzle flash, a dying clown) allocates nothing.
        // Activation nests (an OnEnable that shows another object), so each depth takes its own list.
        var changed = _changedPool.Count > 0 ? _changedPool.Pop() : new List<(GameObject, bool)>();
        try
        {
            root.RefreshActive(changed);
            ProcessActivation(changed);
        }
        finally
        {
            changed.Clear();
            _changedPool.Push(changed);
        }
    }

    private readonly Stack<List<(GameObject, bool)>> _changedPool = new();
    private readonly Stack<List<Component>> _componentsPool = new();

    /// <summary>A copy of the object's components that stays put while their calls add or remove components.</summary>
    private List<Component> SnapshotComponents(GameObject go)
    {
        var list = _componentsPool.Count > 0 ? _componentsPool.Pop() : new List<Component>();
        foreach (var c in go.Components) list.Add(c);
        return list;
    }

    private void ReturnSnapshot(List<Component> list)
    {
        list.Clear();
        _componentsPool.Push(list);
    }

    /// <summary>
    /// Objects that became active are created first (all of them, in scene order), then enabled; objects
    /// that became inactive are disabled and their routines stop.
    /// </summary>
    private void ProcessActivation(List<(GameObject Go, bool Active)> changed)
    {
        if (changed.Count == 0) return;
        foreach (var (go, active) in changed)
        {
            if (active || go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c.Registered) DisableComponent(c);
            Routines.StopAllOn(go);
        }
        foreach (var (go, active) in changed)
        {
            if (!active) continue;
            var comps = SnapshotComponents(go);
            foreach (var c in comps)
            {
                if (c.Awoken || c.IsDestroyed || !go.ActiveInHierarchy) continue;
                AwakeComponent(c);
            }
            ReturnSnapshot(comps);
        }
        foreach (var (go, active) in changed)
        {
            if (!active) continue;
            var comps = SnapshotComponents(go);
            foreach (var c in comps)
                if (c.Enabled && !c.Registered && c.Awoken && !c.IsDestroyed && go.ActiveInHierarchy) EnableComponent(c);
            ReturnSnapshot(comps);
        }
    }

    internal void OnComponentAddedToActive(Component c)
    {
        AwakeComponent(c);
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.Registered) EnableComponent(c);
    }

    private void AwakeComponent(Component c)
    {
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception ex) { ReportException(c, "Awake", ex); }
    }

    internal void EnableComponent(Component c)
    {
        if (c.Registered) return;
        if (!c.Awoken) AwakeComponent(c);
        c.Registered = true;
        var ti = c.TypeInfo;
        if (ti.HasUpdate) { c.SlotUpdate = _update.Count; _update.Add(c); }
        if (ti.HasLateUpdate) { c.SlotLate = _late.Count; _late.Add(c); }
        if (ti.HasFixedUpdate) { c.SlotFixed = _fixed.Count; _fixed.Add(c); }
        try { c.PlatformEnable(); }
        catch (Exception ex) { ReportException(c, "enable", ex); }
        try { c.OnEnable(); }
        catch (Exception ex) { ReportException(c, "OnEnable", ex); }
        if (!c.Started)
        {
            if (ti.HasStart) _pendingStart.Add(c);
            else c.Started = true;
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.SlotUpdate >= 0) { _update[c.SlotUpdate] = null; c.SlotUpdate = -1; _holes++; }
        if (c.SlotLate >= 0) { _late[c.SlotLate] = null; c.SlotLate = -1; _holes++; }
        if (c.SlotFixed >= 0) { _fixed[c.SlotFixed] = null; c.SlotFixed = -1; _holes++; }
        try { c.OnDisable(); }
        catch (Exception ex) { ReportException(c, "OnDisable", ex); }
        try { c.PlatformDisable(); }
        catch (Exception ex) { ReportException(c, "disable", ex); }
    }

    // ---- destroying ---------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(GameObject go, float delay)
    {
        if (delay <= 0f) { Destroy(go); return; }
        _delayedDestroy.Add((go, Clock.ScaledTime + delay));
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Destroys at once: disable calls, then destroy calls, depth first, then detaching.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c.Registered) DisableComponent(c);
        foreach (var o in all)
        {
            foreach (var c in o.Components) DestroyComponentState(c);
            Routines.StopAllOn(o);
            o.IsDestroyed = true;
            o._activeInHierarchy = false;
        }
        var parent = go.Transform.Parent;
        if (parent != null) parent.DetachChildForDestroy(go.Transform);
        else go.Scene?.RemoveRoot(go);
    }

    private void DestroyComponentState(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportException(c, "OnDestroy", ex); }
        }
        c.IsDestroyed = true;
        Timers.CancelAllOf(c);
        Routines.StopAll(c);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children) Collect(c.GameObject, into);
    }

    private void FlushDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due > Clock.ScaledTime) continue;
                Destroy(_delayedDestroy[i].Go);
                _delayedDestroy.RemoveAt(i);
            }
        }
        while (_destroyComponents.Count > 0)
        {
            var c = _destroyComponents[^1];
            _destroyComponents.RemoveAt(_destroyComponents.Count - 1);
            if (c.Registered) DisableComponent(c);
            DestroyComponentState(c);
            c.GameObject.RemoveComponentInternal(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var go = _destroyQueue[^1];
            _destroyQueue.RemoveAt(_destroyQueue.Count - 1);
            DestroyNow(go);
        }
    }

    // ---- copying ----------------------------------------------------------------------------

    /// <summary>Copies an object (a template or a scene object) into the active scene; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
        => Instantiate(original, null, null, parent);

    public GameObject Instantiate(GameObject original, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(original);
        if (parent != null) copy.Transform.SetParent(parent, false);
        else ActiveScene.AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        var changed = new List<(GameObject, bool)>();
        copy.RefreshActive(changed);
        ProcessActivation(changed);
        return copy;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>One frame of <paramref name="realDelta"/> real seconds. Returns false once the game asked to quit.</summary>
    public bool Frame(float realDelta)
    {
        MakeCurrent();
        // 1. A scene load requested during the previous frame.
        if (_pendingScene != null) LoadNow(_pendingScene);

        var clock = Clock;
        realDelta = Math.Clamp(realDelta, 0f, clock.MaxDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDelta;
        clock.DeltaTime = realDelta * clock.TimeScale;
        clock.RealTime += realDelta;

        // 2. Input for this frame.
        Input.BeginFrame(realDelta);
        foreach (var s in _frameSystems) s.BeforeFrame();

        // Components enabled since the last frame (a new scene's among them) start before their first step.
        RunStarts();

        // 3. Physics steps that are due.
        if (clock.TimeScale > 0f)
        {
            clock.FixedAccumulator += clock.DeltaTime;
            int steps = 0;
            while (clock.FixedAccumulator >= clock.FixedDeltaTime - 1e-7 && steps < clock.MaxStepsPerFrame)
            {
                clock.FixedAccumulator -= clock.FixedDeltaTime;
                steps++;
                clock.InFixedStep = true;
                RunList(_fixed, static c => c.FixedUpdate(), "FixedUpdate");
                foreach (var s in _frameSystems) s.PhysicsStep(clock.FixedDeltaTime);
                clock.InFixedStep = false;
            }
            if (steps == clock.MaxStepsPerFrame && clock.FixedAccumulator > clock.FixedDeltaTime)
                clock.FixedAccumulator = 0; // drop the backlog rather than spiral
        }
        clock.ScaledTime += clock.DeltaTime;

        // 4. First-enabled calls of components enabled during the physics steps.
        RunStarts();

        // 5. Every-frame calls.
        RunList(_update, static c => c.Update(), "Update");
        foreach (var s in _frameSystems) s.Update(clock.DeltaTime);

        // 6. Routines and timed calls that are due.
        Routines.Tick();
        Timers.Tick();

        // 7. The late pass.
        RunStarts();
        RunList(_late, static c => c.LateUpdate(), "LateUpdate");
        foreach (var s in _frameSystems) s.LateUpdate(clock.DeltaTime);

        FlushDestroys();
        if (_holes > 64) Compact();

        // 8. Drawing (systems that draw do it here; the headless host has none). The window may leave out a
        // frame that would look like the one it shows.
        LastFrameDrawn = DrawGate?.Invoke() ?? true;
        if (LastFrameDrawn) foreach (var s in _frameSystems) s.Draw();
        Input.EndFrame();
        return !_quitRequested;
    }

    /// <summary>
    /// Asked after the frame's logic, before its drawing: false leaves this frame's drawing out (the window
    /// host sets it; see <see cref="WindowHost.Step"/>). Null: every frame is drawn.
    /// </summary>
    public Func<bool>? DrawGate { get; set; }

    /// <summary>Whether the last frame's drawing ran (see <see cref="DrawGate"/>).</summary>
    public bool LastFrameDrawn { get; private set; } = true;

    /// <summary>
    /// What every system would draw this frame, as one sign (see <see cref="EngineSystem.SignFrame"/>), and
    /// whether some system must draw whatever the sign says.
    /// </summary>
    public (int Sign, bool Must) FrameSign()
    {
        var sign = new HashCode();
        bool must = false;
        foreach (var s in _frameSystems) must |= s.SignFrame(ref sign);
        return (sign.ToHashCode(), must);
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // Starts may enable more components; those wait in the other list for the next round.
            var batch = _pendingStart;
            (_pendingStart, _startBatch) = (_startBatch, batch);
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) { continue; } // started when next enabled
                c.Started = true;
                try { c.Start(); }
                catch (Exception ex) { ReportException(c, "Start", ex); }
            }
            batch.Clear();
        }
    }

    private void RunList(List<Component?> list, Action<Component> call, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            try { call(c); }
            catch (Exception ex) { ReportException(c, what, ex); }
        }
    }

    private void Compact()
    {
        CompactList(_update, static (c, i) => c.SlotUpdate = i);
        CompactList(_late, static (c, i) => c.SlotLate = i);
        CompactList(_fixed, static (c, i) => c.SlotFixed = i);
        _holes = 0;
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }


    /// <summary>When set, an exception in a component call is rethrown after being logged (tests use this).</summary>
    public bool RethrowComponentExceptions { get; set; }

    internal void ReportException(Component c, string call, Exception ex)
    {
        var frame = ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        Log.Error($"{c.GetType().Name} on '{c.GameObject?.Path}': {call} failed: {ex.GetType().Name}: {ex.Message} {frame}");
        if (RethrowComponentExceptions) throw new ComponentException($"{c.GetType().Name}.{call} failed", ex);
    }

    /// <summary>Every component of the active and persistent scenes that is registered for frame calls.</summary>
    public int RegisteredCount => _update.Count + _late.Count + _fixed.Count - _holes;
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

/// <summary>An engine subsystem (physics, drawing, audio, navigation, animation) with hooks into the frame.</summary>
public abstract class EngineSystem : IDisposable
{
    public Engine Engine { get; internal set; } = null!;
    /// <summary>Systems run their hooks in ascending order.</summary>
    public virtual int Order => 0;
    protected internal virtual void Initialise() { }
    protected internal virtual void BeforeFrame() { }
    /// <summary>After the components' physics-step calls; triggers and collisions are delivered from here.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    protected internal virtual void Update(float dt) { }
    protected internal virtual void LateUpdate(float dt) { }
    protected internal virtual void Draw() { }
    /// <summary>
    /// Adds what this system's <see cref="Draw"/> would draw this frame to <paramref name="sign"/>, drawing
    /// and noting nothing; true when the frame must be drawn whatever the sign says (what it draws moves all
    /// the time, or it cannot tell). A system that draws nothing adds nothing. What it adds, it adds in frames
    /// it returns true too where it can, so that the frame after one that had to be drawn can be left out.
    /// </summary>
    protected internal virtual bool SignFrame(ref HashCode sign) => false;
    protected internal virtual void SceneUnloaded(Scene scene) { }
    protected internal virtual void SceneBuilt(Scene scene) { }
    /// <summary>A loaded scene's objects were created and enabled; its first frame comes next.</summary>
    protected internal virtual void SceneStarted(Scene scene) { }
    /// <summary>A scene was built ahead of its load (<see cref="Engine.PrepareScene"/>): make now what its first frame would.</summary>
    protected internal virtual void ScenePrepared(Scene scene) { }
    public virtual void Dispose() { }
}
