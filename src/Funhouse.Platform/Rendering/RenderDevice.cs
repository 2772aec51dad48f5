using System.Numerics;
using System.Runtime.InteropServices;
using Funhouse.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// The GPU side of drawing, shared by every engine of the process while a window is open: the world
/// shader, the primitive meshes, the procedural textures and the merged level meshes.
/// </summary>
internal sealed unsafe class RenderDevice : IDisposable
{
    private static RenderDevice? _shared;
    public static RenderDevice Shared => _shared ??= new RenderDevice();

    /// <summary>Drops every GPU resource (the window is about to close).</summary>
    public static void Release() { _shared?.Dispose(); _shared = null; }

    private readonly Dictionary<string, Mesh[]> _primitives = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<LevelLayout, (int Key, List<(Mesh Mesh, string Material)> Parts)> _levels = new();
    private readonly HashSet<string> _reportedMeshes = new();
    private Shader _shader;
    private bool _lit;
    private Material _material;
    private int _locGrain, _locTime;
    private int _locRim;
    private int _locEmission, _locUnlit, _locTiling, _locAmbient, _locFog, _locFogDensity, _locViewPos;
    private int _locLightCount, _locLightType, _locLightPos, _locLightDir, _locLightColor, _locLightRange, _locLightCos;
    private readonly int[] _lType = new int[Shaders.MaxLights];
    private readonly Vector3[] _lPos = new Vector3[Shaders.MaxLights], _lDir = new Vector3[Shaders.MaxLights], _lCol = new Vector3[Shaders.MaxLights];
    private readonly float[] _lRange = new float[Shaders.MaxLights], _lCos = new float[Shaders.MaxLights];
    private readonly List<(float Score, Light L)> _lightPick = new();
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new();

    // The world draws into NDC depth [WorldDepthMin, 1]; overlay cameras draw in front of it, in [-1, WorldDepthMin].
    public const float WorldDepthMin = -0.8f;

    public RenderDevice()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.WorldVertex, Shaders.WorldFragment);
        _lit = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_lit)
        {
            Log.Error("the world shader did not compile; drawing unlit");
            _shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        if (_lit)
        {
            _locRim = Loc("rim");
            _locEmission = Loc("emission"); _locUnlit = Loc("unlit"); _locTiling = Loc("tiling");
            _locAmbient = Loc("ambient"); _locFog = Loc("fogColor"); _locFogDensity = Loc("fogDensity"); _locViewPos = Loc("viewPos");
            _locGrain = Loc("grain"); _locTime = Loc("time");
            _locLightCount = Loc("lightCount"); _locLightType = Loc("lightType"); _locLightPos = Loc("lightPos");
            _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor"); _locLightRange = Loc("lightRange"); _locLightCos = Loc("lightCos");
        }
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    // ---- resources ----------------------------------------------------------------------------

    public Texture2D Texture(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "white";
        if (_textures.TryGetValue(name, out var t)) return t;
        var px = ProceduralTextures.Generate(name, out int size);
        if (px == null)
        {
            Log.Error($"no texture named \"{name}\"; using plain colour");
            px = ProceduralTextures.Generate("white", out size)!;
        }
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        if (ProceduralTextures.MaterialNames.Contains(name))
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    private Mesh[]? Primitive(string name)
    {
        if (_primitives.TryGetValue(name, out var m)) return m;
        var data = MeshData.Primitive(name);
        if (data == null)
        {
            if (_reportedMeshes.Add(name)) Log.Error($"no mesh named \"{name}\" (have {string.Join(", ", MeshData.PrimitiveNames.Concat(Models.Names))})");
            return null;
        }
        m = Upload(data).ToArray();
        _primitives[name] = m;
        return m;
    }

    /// <summary>Uploads a mesh, split into pieces of at most 65 535 vertices (raylib indexes with 16 bits).</summary>
    public static List<Mesh> Upload(MeshData data)
    {
        var result = new List<Mesh>();
        const int maxVerts = 65535;
        int tri = 0, triCount = data.TriangleCount;
        while (tri < triCount)
        {
            var remap = new Dictionary<int, int>();
            var idx = new List<int>();
            while (tri < triCount)
            {
                int newVerts = 0;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(data.Indices[tri * 3 + k])) newVerts++;
                if (remap.Count + newVerts > maxVerts) break;
                for (int k = 0; k < 3; k++)
                {
                    int src = data.Indices[tri * 3 + k];
                    if (!remap.TryGetValue(src, out int dst)) { dst = remap.Count; remap[src] = dst; }
                    idx.Add(dst);
                }
                tri++;
            }
            var mesh = new Mesh(remap.Count, idx.Count / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices(); mesh.AllocColors();
            var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var ix = mesh.IndicesAs<ushort>();
            var col = mesh.ColorsAs<RlColor>();
            foreach (var (src, dst) in remap)
            {
                v[dst] = data.Positions[src]; n[dst] = data.Normals[src]; uv[dst] = data.UVs[src];
                // Colour in rgb; alpha carries 1 − glow so that a mesh without colours (all white, opaque) is unlit by nothing.
                var c = data.Colors?[src] ?? new Vector4(1, 1, 1, 0);
                col[dst] = new RlColor(B(c.X), B(c.Y), B(c.Z), B(1f - c.W));
            }
            for (int i = 0; i < idx.Count; i++) ix[i] = (ushort)idx[i];
            Raylib.UploadMesh(ref mesh, false);
            result.Add(mesh);
        }
        return result;
    }

    /// <summary>A level layout's merged meshes, one per material, built once per layout and cached.</summary>
    private List<(Mesh Mesh, string Material)> LevelMeshes(LevelLayout layout)
    {
        int key = LayoutKey(layout);
        if (_levels.TryGetValue(layout, out var cached) && cached.Key == key) return cached.Parts;
        if (cached.Parts != null) foreach (var (m, _) in cached.Parts) Raylib.UnloadMesh(m);
        var parts = new List<(Mesh, string)>();
        foreach (var (mat, data) in LevelGeometry.Build(layout))
            foreach (var m in Upload(data)) parts.Add((m, mat));
        _levels[layout] = (key, parts);
        return parts;
    }

    /// <summary>What the merged meshes depend on; computed without allocating.</summary>
    private static int LayoutKey(LevelLayout l)
    {
        var h = new HashCode();
        foreach (var row in l.Grid) h.Add(row);
        h.Add(l.CellSize); h.Add(l.WallHeight); h.Add(l.LowWallHeight); h.Add(l.FloorThickness); h.Add(l.Ceiling);
        h.Add(l.FloorMaterial); h.Add(l.WallMaterial); h.Add(l.CeilingMaterial);
        return h.ToHashCode();
    }

    public void ForgetLayouts()
    {
        foreach (var l in _levels.Keys.ToList())
        {
            if (!l.IsDestroyed && l.GameObject.Scene != null && l.GameObject.Scene.IsLive) continue;
            foreach (var (m, _) in _levels[l].Parts) Raylib.UnloadMesh(m);
            _levels.Remove(l);
        }
    }

    // ---- the frame --------------------------------------------------------------------------------

    private RenderTexture2D _target;
    private bool _haveTarget;

    public void DrawFrame(RenderSystem rs)
    {
        var engine = rs.Engine;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var look = SceneLook.Of(engine.ActiveScene);
        Raylib.ClearBackground(ToRl(look.BackgroundOrFog));
        rs.DrawCalls = 0;
        var cam = rs.ActiveCamera;
        if (cam != null && w > 0 && h > 0)
        {
            // The world may be drawn at a lower resolution and scaled up (software GL spends its time per pixel).
            float scale = Math.Clamp(rs.RenderScale, 0.25f, 1f);
            int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
            bool offscreen = rw < w;
            if (offscreen)
            {
                if (!_haveTarget || _target.Texture.Width != rw || _target.Texture.Height != rh)
                {
                    if (_haveTarget) Raylib.UnloadRenderTexture(_target);
                    _target = Raylib.LoadRenderTexture(rw, rh);
                    Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                    _haveTarget = true;
                }
                Raylib.BeginTextureMode(_target);
                Raylib.ClearBackground(ToRl(look.BackgroundOrFog));
            }
            var (pos, rot, fov) = rs.ViewPose(cam, engine.Clock.UnscaledDeltaTime);
            DrawView(rs, cam, pos, rot, fov, w, h, look, WorldDepthMin, 1f, overlay: false);
            foreach (var oc in rs.OverlayCameras())
            {
                var (op, or, of) = RenderSystem.Shaken(oc, oc.Transform.Position, oc.Transform.Rotation, oc.FieldOfView);
                DrawView(rs, oc, op, or, of, w, h, look, -1f, WorldDepthMin, overlay: true);
            }
            if (offscreen)
            {
                Raylib.EndTextureMode();
                // Render textures are stored bottom up.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
            }
        }
        UiRenderer.DrawAll(engine, w, h);
    }

    private void DrawView(RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov, int w, int h, SceneLook look,
        float depthMin, float depthMax, bool overlay)
    {
        var view = ViewMath.View(pos, rot);
        var proj = ViewMath.Perspective(fov, w / (float)h, cam.NearClip, cam.FarClip, depthMin, depthMax);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableBackfaceCulling();
        if (_lit) SetFrameUniforms(rs, pos, look);
        var mask = cam.CullingMask;

        // Level layouts: a few big meshes each.
        if (!overlay)
            foreach (var layout in rs.Layouts)
            {
                if (!layout.IsActiveAndEnabled || !mask.Contains(layout.GameObject.Layer)) continue;
                var model = ViewMath.ToRaylib(layout.Transform.WorldMatrix);
                foreach (var (mesh, matName) in LevelMeshes(layout))
                    DrawOne(mesh, matName, Color.White, Color.Black, 1f, false, model, rs, Color.Black);
            }

        _transparent.Clear();
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActiveAndEnabled || !mask.Contains(r.GameObject.Layer)) continue;
            if (r.Color.A < 0.999f) { _transparent.Add((Vector3.DistanceSquared(r.Transform.Position, pos), r)); continue; }
            DrawRenderer(r, rs);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent) DrawRenderer(r, rs);
            Rlgl.EnableDepthMask();
        }

        DrawParticles(rs, rot, mask);
        Raylib.EndMode3D();
    }

    private void DrawRenderer(MeshRenderer r, RenderSystem rs)
    {
        var meshes = Primitive(r.Mesh);
        if (meshes == null) return;
        var model = ViewMath.ToRaylib(r.Transform.WorldMatrix);
        foreach (var m in meshes) DrawOne(m, r.Material, r.Color, r.Emission, r.Tiling, r.Unlit, model, rs, r.Rim);
    }

    private void DrawOne(Mesh mesh, string material, Color color, Color emission, float tiling, bool unlit, Matrix4x4 model, RenderSystem rs, Color rim)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture(material);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        if (_lit)
        {
            var e = new Vector3(emission.R, emission.G, emission.B);
            Raylib.SetShaderValue(_shader, _locEmission, e, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locRim, new Vector3(rim.R, rim.G, rim.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, _locTiling, tiling <= 0f ? 1f : tiling, ShaderUniformDataType.Float);
        }
        Raylib.DrawMesh(mesh, _material, model);
        rs.DrawCalls++;
    }

    private void SetFrameUniforms(RenderSystem rs, Vector3 viewPos, SceneLook look)
    {
        Raylib.SetShaderValue(_shader, _locAmbient, new Vector3(look.Ambient.R, look.Ambient.G, look.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, new Vector3(look.Fog.R, look.Fog.G, look.Fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, look.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGrain, look.Grain, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locTime, (float)(rs.Engine.Clock.RealTime % 1000.0), ShaderUniformDataType.Float);

        // The lights that matter most: directional ones, those carried by the camera (the player's lamp), then the nearest.
        _lightPick.Clear();
        var camRoot = rs.ActiveCamera?.Transform.Root;
        foreach (var l in rs.Lights)
        {
            if (!l.IsActiveAndEnabled || l.CurrentIntensity <= 0f && l.Flicker <= 0f) continue;
            float score = l.Type == LightType.Directional ? -2e9f
                : camRoot != null && l.Transform.IsChildOf(camRoot) ? -1e9f
                : Vector3.Distance(l.Transform.Position, viewPos) - l.Range;
            _lightPick.Add((score, l));
        }
        _lightPick.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        int n = Math.Min(_lightPick.Count, Shaders.MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = _lightPick[i].L;
            _lType[i] = (int)l.Type;
            _lPos[i] = l.Transform.Position;
            _lDir[i] = Vector3.Normalize(l.Transform.Forward);
            float k = l.CurrentIntensity;
            _lCol[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * k;
            _lRange[i] = MathF.Max(0.01f, l.Range);
            _lCos[i] = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        }
        Raylib.SetShaderValue(_shader, _locLightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(_shader, _locLightType, _lType, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(_shader, _locLightPos, _lPos, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locLightDir, _lDir, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locLightColor, _lCol, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_shader, _locLightRange, _lRange, ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(_shader, _locLightCos, _lCos, ShaderUniformDataType.Float, n);
    }

    private void DrawParticles(RenderSystem rs, Quaternion camRot, LayerMask mask)
    {
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        bool any = false;
        foreach (var ps in rs.Particles)
        {
            if (ps.ParticleCount == 0 || !mask.Contains(ps.GameObject.Layer) || !ps.GameObject.ActiveInHierarchy) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            var p = ps.Settings;
            var pool = ps.Pool;
            Rlgl.SetBlendMode(p.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(Texture("soft").Id);
            for (int i = 0; i < pool.Count; i++)
            {
                float t = pool.Age[i] / pool.Life[i];
                var c = Color.Lerp(p.StartColor, p.EndColor, t);
                float size = MathUtil.LerpUnclamped(p.Size.X, p.Size.Y, t) * ps.Scale * (0.7f + 0.6f * pool.Random[i]);
                var pos = pool.Position[i];
                var r = right * size; var u = up * size;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
        if (any)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    public static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var ms in _primitives.Values) foreach (var m in ms) Raylib.UnloadMesh(m);
        foreach (var (_, parts) in _levels.Values) foreach (var (m, _) in parts) Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        if (_haveTarget) Raylib.UnloadRenderTexture(_target);
        _haveTarget = false;
        _primitives.Clear(); _levels.Clear(); _textures.Clear();
        if (_lit) Raylib.UnloadShader(_shader);
        _ = Marshal.SizeOf<int>();
    }
}
