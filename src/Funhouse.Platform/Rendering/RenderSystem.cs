using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// Draws the active scene: meshes, level layouts, lights, fog, particles, the world camera, overlay cameras,
/// then the interface canvases. Keeps the lists of drawable components; the GPU side exists only once a
/// window host runs this engine's frame (<see cref="WindowHost.DrawingEngine"/>), so headless engines never
/// touch raylib, even while a window is open in the same process. Particles and
/// camera choice run headless too.
/// </summary>
public sealed class RenderSystem : EngineSystem, IDrawsFrame
{
    public override int Order => 100;

    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<ParticleSystem> Particles = new();
    internal readonly List<LevelLayout> Layouts = new();
    private RenderDevice? _device;

    // Camera take-over blending.
    private Camera? _lastCamera;
    private Vector3 _blendFromPos; private Quaternion _blendFromRot; private float _blendFromFov;
    private float _blendT = 1f, _blendTime;
    private Vector3 _lastPos; private Quaternion _lastRot = Quaternion.Identity; private float _lastFov = 60f;

    /// <summary>
    /// Share of the window's resolution the world is drawn at (0.25..1), then scaled up; the interface always
    /// draws at full resolution. The default comes from FUNHOUSE_RENDER_SCALE, else 1.
    /// </summary>
    public float RenderScale { get; set; } = DefaultRenderScale();

    private static float DefaultRenderScale()
        => float.TryParse(Environment.GetEnvironmentVariable("FUNHOUSE_RENDER_SCALE"), System.Globalization.NumberStyles.Float,
               System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f ? Math.Clamp(s, 0.25f, 1f) : 1f;

    /// <summary>
    /// Lowers <see cref="RenderScale"/> (down to <see cref="MinRenderScale"/>) while frames take longer than
    /// 1/55 s and raises it again when they are quick, so a slow (software) GL keeps a smooth frame rate.
    /// On by default unless FUNHOUSE_RENDER_SCALE fixes the scale.
    /// </summary>
    public bool AutoScale { get; set; } = Environment.GetEnvironmentVariable("FUNHOUSE_RENDER_SCALE") == null;
    /// <summary>
    /// The player's choice: adaptive (true) lets <see cref="AutoScale"/> work; fixed (false) keeps the world at
    /// full resolution. Where <see cref="AutoScale"/> is off (a tool or FUNHOUSE_RENDER_SCALE fixed the scale)
    /// it changes nothing.
    /// </summary>
    public bool AdaptiveAllowed { get; set; } = true;
    public float MinRenderScale { get; set; } = 0.6f;
    private readonly System.Diagnostics.Stopwatch _frameClock = new();
    private double _slowSum; private int _slowFrames;

    private void AdaptScale()
    {
        if (!AutoScale) { _frameClock.Reset(); _idleFrom = double.NaN; return; }
        if (!AdaptiveAllowed) { _frameClock.Reset(); _slowSum = 0; _slowFrames = 0; _idleFrom = double.NaN; RenderScale = 1f; return; }
        // A held picture costs nothing to show: those frames say nothing of the world's cost, and a new scale would redraw it.
        if (WorldHeld) { _frameClock.Reset(); _slowSum = 0; _slowFrames = 0; _idleFrom = double.NaN; return; }
        if (WorldFrameRate > 0f && KeepWorldPicture && Engine.Clock.TimeScale > 0f) { _frameClock.Reset(); _slowSum = 0; _slowFrames = 0; AdaptIdle(); return; }
        LeaveIdle();
        if (!_frameClock.IsRunning) { _frameClock.Start(); return; }
        _slowSum += _frameClock.Elapsed.TotalSeconds;
        _slowFrames++;
        _frameClock.Restart();
        if (_slowSum < 0.5) return;
        double mean = _slowSum / _slowFrames;
        _slowSum = 0; _slowFrames = 0;
        if (mean > 1.0 / 55.0) RenderScale = MathF.Max(MinRenderScale, RenderScale - 0.1f);
        else if (mean < 1.0 / 80.0) RenderScale = MathF.Min(1f, RenderScale + 0.05f);
    }

    /// <summary>
    /// Share of a core a screen with a paced backdrop (a menu) may keep busy: above it the backdrop's world is
    /// drawn at a lower resolution (down to <see cref="MinIdleScale"/>), well below it at a higher one again.
    /// </summary>
    public const double IdleCoresBudget = 0.8;
    /// <summary>The lowest resolution a menu's backdrop is drawn at to stay within <see cref="IdleCoresBudget"/>.</summary>
    public const float MinIdleScale = 0.5f;
    private const double IdleWindow = 1.0;
    private double _idleFrom = double.NaN;
    private TimeSpan _idleCpuFrom;
    private bool _idleScaling;
    private int _idleWindows;
    private float _liveScale = 1f;

    /// <summary>
    /// Behind a menu the world is only a backdrop drawn a few times a second (<see cref="WorldFrameRate"/>), and
    /// a frame's time says nothing of what the screen costs: the window leaves out the frames between. So the
    /// scale follows what the process spends instead: its processor time (every thread, a software GL's
    /// included) over each second of real time, against <see cref="IdleCoresBudget"/>. Where drawing costs the
    /// processor little (a graphics card), the backdrop stays at full resolution.
    /// </summary>
    internal void AdaptIdle()
    {
        double now = IdleClock();
        var cpu = IdleCpu();
        if (!_idleScaling) { _idleScaling = true; _liveScale = RenderScale; }
        if (double.IsNaN(_idleFrom)) { _idleFrom = now; _idleCpuFrom = cpu; _idleWindows = 0; return; }
        double wall = now - _idleFrom;
        if (wall < IdleWindow) return;
        double cores = (cpu - _idleCpuFrom).TotalSeconds / wall;
        _idleFrom = now; _idleCpuFrom = cpu;
        IdleCores = cores;
        // The first second after a screen came up still pays for its coming (the scene built, its music read).
        if (_idleWindows++ == 0) return;
        if (cores > IdleCoresBudget) RenderScale = MathF.Max(MinIdleScale, RenderScale - (cores > 1.5 * IdleCoresBudget ? 0.2f : 0.1f));
        else if (cores < 0.6 * IdleCoresBudget) RenderScale = MathF.Min(1f, RenderScale + 0.05f);
    }

    /// <summary>Back from a menu: the world drawn live starts from the scale it had before the menu lowered it.</summary>
    internal void LeaveIdle()
    {
        _idleFrom = double.NaN;
        if (_idleScaling) { _idleScaling = false; RenderScale = _liveScale; }
    }

    private static readonly System.Diagnostics.Stopwatch IdleWatch = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>Real seconds and the process's processor time, as <see cref="AdaptIdle"/> reads them (replaced for checking).</summary>
    internal Func<double> IdleClock = () => IdleWatch.Elapsed.TotalSeconds;
    internal Func<TimeSpan> IdleCpu = () => Environment.CpuUsage.TotalTime;

    /// <summary>The process's processor use (cores) over the last second a paced backdrop was measured (see <see cref="AdaptIdle"/>); 0 before.</summary>
    public double IdleCores { get; private set; }

    /// <summary>
    /// Side of the cells, in metres, that level layouts are cut into for drawing (each lit only by the lights
    /// that reach it; see <see cref="LevelGeometry.LayoutCellSize"/>). A change rebuilds the layouts' meshes.
    /// </summary>
    public float LayoutCellSize { get; set; } = LevelGeometry.LayoutCellSize;

    /// <summary>Frames drawn (0 while headless).</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>Frames in which the world itself was drawn (fewer than <see cref="FramesDrawn"/> while its picture is kept; see <see cref="WorldPicture"/>).</summary>
    public int WorldFramesDrawn { get; internal set; }
    /// <summary>
    /// Frames a second the world is drawn at while time runs (0: every frame). A scene whose world is only a
    /// backdrop behind menus asks for fewer; the interface is still drawn every frame over the picture kept in
    /// between. While time stands still the world is drawn only when it changes, whatever this says.
    /// </summary>
    public float WorldFrameRate { get; set; }
    /// <summary>Whether the world's picture may be kept between frames (see <see cref="WorldPicture"/>); off, the world is drawn every frame (for measuring and checking).</summary>
    public bool KeepWorldPicture { get; set; } = true;
    /// <summary>
    /// Whether a frame over the world's kept picture whose interface stands still is kept whole and copied in
    /// (only what draws over it, the ad banner, drawn anew); off, its interface is drawn every frame (for
    /// measuring and checking).
    /// </summary>
    public bool KeepFrame { get; set; } = true;
    /// <summary>The last frame showed the world's kept picture while time stood still.</summary>
    internal bool WorldHeld;
    /// <summary>Draw calls of the last frame (meshes, instanced groups and particle batches; the interface is not counted).</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Triangles sent to GL in the last frame (world and overlay views).</summary>
    public int TrianglesDrawn { get; internal set; }
    /// <summary>The world camera's view and projection of the last drawn frame (row-vector matrices).</summary>
    public System.Numerics.Matrix4x4 LastView { get; internal set; } = System.Numerics.Matrix4x4.Identity;
    public System.Numerics.Matrix4x4 LastProjection { get; internal set; } = System.Numerics.Matrix4x4.Identity;

    internal void Add(MeshRenderer r) { if (!Renderers.Contains(r)) Renderers.Add(r); }
    internal void Remove(MeshRenderer r)
    {
        Renderers.Remove(r);
        LeaveChunk(r);
        r.Batch.StillFrames = 0;
    }

    // ---- still props merged per texture, layer and cell (see Batching) ----------------------------

    internal readonly Dictionary<(string Texture, int Layer, int X, int Z), PropChunk> Chunks = new();
    private readonly List<(string, int, int, int)> _emptyChunks = new();

    /// <summary>Notes which renderers moved and which stood still long enough to be merged; run once per drawn frame.</summary>
    internal void UpdateBatching()
    {
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            var s = r.Batch;
            if (Batching.Observe(r, s) || s.Chunk != null && s.Chunk.Layer != r.GameObject.Layer) LeaveChunk(r);
            if (s.Chunk == null && s.StillFrames >= s.StillNeeded && r.Color.A >= 0.999f && r.IsActiveAndEnabled
                && Batching.PrimitiveData(r.Mesh) != null)
            {
                var (x, z) = Batching.CellOf(r.Transform.Position, Batching.PropCellSize);
                var tex = string.IsNullOrEmpty(r.Material) ? "white" : r.Material;
                var key = (tex, r.GameObject.Layer, x, z);
                if (!Chunks.TryGetValue(key, out var chunk)) Chunks[key] = chunk = new PropChunk(tex, r.GameObject.Layer);
                chunk.Members.Add(r);
                chunk.Generation++;
                s.Chunk = chunk;
            }
        }
    }

    private static void LeaveChunk(MeshRenderer r)
    {
        var chunk = r.Batch.Chunk;
        if (chunk == null) return;
        chunk.Members.Remove(r);
        chunk.Generation++;
        r.Batch.Chunk = null;
    }

    /// <summary>Forgets merged cells that have no members left (after their GPU side is released).</summary>
    internal void DropEmptyChunks(Action<PropChunk> release)
    {
        _emptyChunks.Clear();
        foreach (var (key, c) in Chunks) if (c.Members.Count == 0 && c.Pending == null) _emptyChunks.Add(key);
        foreach (var key in _emptyChunks) { release(Chunks[key]); Chunks.Remove(key); }
    }
    internal void Add(Light l) { if (!Lights.Contains(l)) { l.Seed = (Lights.Count * 0.618f + l.GameObject.Name.Length * 0.13f) % 1f; Lights.Add(l); } }
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(ParticleSystem p) { if (!Particles.Contains(p)) Particles.Add(p); }
    internal void Remove(ParticleSystem p) => Particles.Remove(p);

    /// <summary>The world camera drawing now: the enabled, non-overlay camera on an active object with the highest depth (the latest enabled wins a tie).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (!c.Overlay && c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    private readonly List<Camera> _overlays = new();

    /// <summary>Overlay cameras drawing now, lowest depth first (the list is reused from frame to frame).</summary>
    public IReadOnlyList<Camera> OverlayCameras()
    {
        _overlays.Clear();
        foreach (var c in Cameras) if (c.Overlay && c.IsActiveAndEnabled) _overlays.Add(c);
        for (int i = 1; i < _overlays.Count; i++)
            for (int j = i; j > 0 && _overlays[j - 1].Depth > _overlays[j].Depth; j--) (_overlays[j - 1], _overlays[j]) = (_overlays[j], _overlays[j - 1]);
        return _overlays;
    }

    protected internal override void Initialise()
    {
        ProceduralTextures.PrepareInBackground();
        RefreshLayouts();
    }
    protected internal override void SceneBuilt(Scene scene) => RefreshLayouts();

    protected internal override void SceneUnloaded(Scene scene)
    {
        Layouts.RemoveAll(l => l.GameObject.Scene == scene || l.IsDestroyed);
        _device?.ForgetLayouts();
        _lastCamera = null;
        // A backdrop's rate belongs to its scene: the next one draws live unless it asks again.
        WorldFrameRate = 0f;
    }

    /// <summary>Finds the level layouts of the active and persistent scenes (at scene load; call again after adding one at run time).</summary>
    public void RefreshLayouts()
    {
        Layouts.Clear();
        foreach (var scene in new[] { Engine.ActiveScene, Engine.PersistentScene })
            foreach (var go in scene.AllObjects())
                foreach (var c in go.Components)
                    if (c is LevelLayout l) Layouts.Add(l);
    }

    protected internal override void LateUpdate(float dt)
    {
        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(dt);
        float t = (float)Engine.Clock.RealTime;
        foreach (var l in Lights) l.CurrentIntensity = l.Intensity * Light.FlickerFactor(l.Flicker, l.FlickerSpeed, t, l.Seed);
    }

    /// <summary>The pose the world camera draws from this frame: blending in a camera that just took over, plus its shake.</summary>
    public (Vector3 Position, Quaternion Rotation, float Fov) ViewPose(Camera cam, float unscaledDt)
    {
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        float fov = cam.FieldOfView;
        if (cam != _lastCamera)
        {
            if (_lastCamera != null && cam.BlendTime > 0f)
            {
                _blendFromPos = _lastPos; _blendFromRot = _lastRot; _blendFromFov = _lastFov;
                _blendT = 0f; _blendTime = cam.BlendTime;
            }
            else _blendT = 1f;
            _lastCamera = cam;
        }
        if (_blendT < 1f)
        {
            _blendT = MathF.Min(1f, _blendT + unscaledDt / MathF.Max(_blendTime, 1e-4f));
            float s = _blendT * _blendT * (3f - 2f * _blendT);
            pos = Vector3.Lerp(_blendFromPos, pos, s);
            rot = Quaternion.Slerp(_blendFromRot, rot, s);
            fov = MathUtil.LerpUnclamped(_blendFromFov, fov, s);
        }
        _lastPos = pos; _lastRot = rot; _lastFov = fov;
        return Shaken(cam, pos, rot, fov);
    }

    internal static (Vector3, Quaternion, float) Shaken(Camera cam, Vector3 pos, Quaternion rot, float fov)
    {
        var shaker = cam.GetComponent<CameraShaker>();
        if (shaker != null && shaker.IsActiveAndEnabled)
        {
            pos += Vector3.Transform(shaker.PositionOffset, rot);
            rot = rot * MathUtil.Euler(shaker.RotationOffset);
        }
        return (pos, rot, fov);
    }

    public bool Blending => _blendT < 1f;

    /// <summary>
    /// Which tick of a clock running at <paramref name="rate"/> a moment (seconds) falls in. Whatever a screen
    /// animates at a reduced rate (the menus' backdrop, the ad banner) changes when its tick does, on the
    /// engine's real time, so rates that divide one another change in the same frames and the window shows
    /// no more frames than the fastest of them asks for.
    /// </summary>
    public static long Tick(double seconds, float rate) => (long)Math.Floor(seconds * MathF.Max(rate, 1f) + 1e-3);

    /// <summary>
    /// Adds what this frame would draw to <paramref name="sign"/>; true when it must be drawn whatever the sign
    /// says (the world is drawn live or its kept picture is due, a camera blends in, a scene is still being
    /// tried out). Notes nothing: the window asks this before a frame, to leave out a frame that would look
    /// like the one on the screen.
    /// </summary>
    protected internal override bool SignFrame(ref HashCode sign)
    {
        if (!WindowHost.IsOpen || WindowHost.DrawingEngine != Engine) return false;
        if (_warming.Count > 0) return true;
        var cam = ActiveCamera;
        if (cam != null && (cam != _lastCamera || Blending)) return true;
        return RenderDevice.Shared.SignFrame(this, cam, ref sign);
    }

    /// <summary>The window left this frame out (it would have looked like the last): frame times around it say nothing of the drawing's cost.</summary>
    internal void FrameLeftOut() => _frameClock.Reset();

    protected internal override void Draw()
    {
        if (!WindowHost.IsOpen || WindowHost.DrawingEngine != Engine) return;
        AdaptScale();
        _device = RenderDevice.Shared;
        if (_warming.Count > 0) WarmUpSteps();
        _device.DrawFrame(this);
        _lastDrawn = Engine.ActiveScene;
        FramesDrawn++;
    }

    // ---- trying out what a scene built ahead will draw with (see RenderDevice.WarmUp) ----

    private readonly Queue<Warming> _warming = new();
    private int _warmStep;
    private Scene? _lastDrawn;

    /// <summary>A prepared scene's drawing to try out: what it names, and the screen it is tried out behind.</summary>
    private sealed record Warming(Scene Scene, string[] Meshes, string[] Textures, Scene Behind, bool InLoad);

    /// <summary>Prepared scenes whose drawing is still to be tried out (0 once every one has been).</summary>
    public int WarmUpPending => _warming.Count;

    /// <summary>
    /// A scene built ahead of its load: what it names is uploaded and its drawing tried out, one small step a
    /// frame while the screen that built it shows (a loading screen). Built during a scene's own load (before
    /// that scene has drawn anything), it is tried out whole in that scene's first frame, still part of the load.
    /// </summary>
    protected internal override void ScenePrepared(Scene scene)
    {
        // Only for a window's engine; and nothing is kept for a scene no longer waiting to be loaded.
        if (!WindowHost.IsOpen || WindowHost.DrawingEngine != Engine) return;
        if (_warming.Any(w => !Engine.IsPrepared(w.Scene.Name) || w.Scene.IsLive))
        {
            var keep = _warming.Where(w => Engine.IsPrepared(w.Scene.Name) && !w.Scene.IsLive).ToList();
            if (keep.Count == 0 || keep[0] != _warming.Peek()) _warmStep = 0;
            _warming.Clear();
            foreach (var w in keep) _warming.Enqueue(w);
        }
        var meshes = new SortedSet<string>(StringComparer.Ordinal);
        var textures = new SortedSet<string>(StringComparer.Ordinal) { "white", "soft" };
        foreach (var go in scene.AllObjects())
            foreach (var c in go.Components)
                if (c is MeshRenderer r) { if (!string.IsNullOrEmpty(r.Mesh)) meshes.Add(r.Mesh); textures.Add(string.IsNullOrEmpty(r.Material) ? "white" : r.Material); }
                else if (c is LevelLayout l)
                    foreach (var m in new[] { l.FloorMaterial, l.WallMaterial, l.CeilingMaterial, l.PropMaterial })
                        if (!string.IsNullOrEmpty(m)) textures.Add(m);
        var behind = Engine.ActiveScene;
        _warming.Enqueue(new Warming(scene, meshes.ToArray(), textures.ToArray(), behind, InLoad: behind != _lastDrawn));
    }

    private void WarmUpSteps()
    {
        while (_warming.Count > 0)
        {
            var w = _warming.Peek();
            // Loaded or dropped, or the screen it was to be tried out behind has gone: what is left is not done
            // (the scene draws for itself, or a later preparation tries it out again).
            if (!Engine.IsPrepared(w.Scene.Name) || w.Scene.IsLive || Engine.ActiveScene != w.Behind) { _warming.Dequeue(); _warmStep = 0; continue; }
            if (w.InLoad) { while (_device!.WarmUp(this, w.Scene, w.Meshes, w.Textures, _warmStep++)) { } }
            else if (_device!.WarmUp(this, w.Scene, w.Meshes, w.Textures, _warmStep++)) return;
            _warming.Dequeue();
            _warmStep = 0;
        }
    }

    public override void Dispose()
    {
        // The GPU resources are shared by every engine of the process and go when the window closes.
        _device = null;
    }
}
