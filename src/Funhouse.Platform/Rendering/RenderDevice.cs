using System.Runtime.CompilerServices;
using System.Numerics;
using Funhouse.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// The GPU side of drawing, shared by every engine of the process while a window is open: the world
/// shaders (merged and instanced), the primitive meshes, the procedural textures and the merged meshes of
/// level layouts and still props. A frame draws few, large draws: merged meshes per texture and cell, one
/// instanced draw per mesh, texture and level of detail for whatever moves, everything outside the view (or
/// lost in the fog, or behind the level's walls) left out, and each draw lit only by the frame's lights that reach it.
/// </summary>
internal sealed unsafe class RenderDevice : IDisposable
{
    private static RenderDevice? _shared;
    public static RenderDevice Shared => _shared ??= new RenderDevice();

    /// <summary>Drops every GPU resource (the window is about to close).</summary>
    public static void Release() { _shared?.Dispose(); _shared = null; }

    /// <summary>A world shader program with its uniform locations, its number of light slots and the light set it was last given.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public Material Material;
        public int Slots;
        public int Ambient, Fog, FogDensity, ViewPos, Grain, Time;
        public int LightPos, LightBack, LightColor, LightInvRange, LightCone;
        public int LightsGiven = -1;
    }

    /// <summary>A merged mesh on the GPU: its pieces, texture and world bounds.</summary>
    internal sealed class GpuMerged
    {
        public readonly List<Mesh> Meshes = new();
        public string Texture = "";
        public int Layer;
        public Vector3 Min, Max;
        public int Triangles;
        /// <summary>A level layout's material: its cells, and each piece's indices as built (cell after cell).</summary>
        public List<LayoutCell>? Cells;
        public List<ushort[]>? Indices;
        /// <summary>Each piece's index buffer as it was last written, so an unchanged order is not sent again.</summary>
        public List<ushort[]>? Written;
    }

    private sealed class Primitive
    {
        public readonly Mesh[] Lods = new Mesh[MeshData.DetailLevels];
        public readonly int[] Triangles = new int[MeshData.DetailLevels];
        public float Radius;
        /// <summary>
        /// The radii of its rounds along each unit axis (a cylinder's rings, a capsule's and a sphere's curves),
        /// which its level of detail follows; zero where the mesh has none it could say (built models: their bounds).
        /// </summary>
        public Vector3 Rounds;
    }

    /// <summary>
    /// The instances of one mesh, texture, mirroring and level of detail gathered for a draw. See-through
    /// instances go in runs of their own (<see cref="Blended"/>), drawn at the finest level any of them needs.
    /// </summary>
    private sealed class InstanceGroup
    {
        public Primitive Prim = null!;
        public int Detail;
        /// <summary>Its instances turn space inside out (a negative scale): their triangles wind the other way on screen.</summary>
        public bool Mirrored;
        public bool Blended;
        public string Texture = "";
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        /// <summary>The renderer of each instance (to note the detail it was drawn at).</summary>
        public MeshRenderer[] Owners = new MeshRenderer[16];
        public int Count;
        public Vector3 Min, Max;
        public int LastFrame = -1;
        /// <summary>The groups of the same mesh, texture and mirroring at the other levels of detail (index = level).</summary>
        public InstanceGroup?[] Family = null!;
    }

    private readonly Dictionary<string, Primitive?> _primitives = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<LevelLayout, (int Key, List<GpuMerged> Parts)> _levels = new();
    private readonly HashSet<GpuMerged> _propMeshes = new();
    private readonly HashSet<string> _reportedMeshes = new();
    private readonly bool _lit;
    /// <summary>The merged and instanced programs, one for each entry of <see cref="Shaders.LightSlots"/>.</summary>
    private readonly Program[] _merged, _instanced;
    /// <summary>The merged programs written for the level layouts' plain surfaces (no emission, rim, glow or unlit parts).</summary>
    private readonly Program[] _layout;

    // The frame's lights (at most eight), in order of importance.
    private readonly bool[] _lDirectional = new bool[Shaders.MaxLights];
    private readonly Vector3[] _lPos = new Vector3[Shaders.MaxLights], _lDir = new Vector3[Shaders.MaxLights], _lCol = new Vector3[Shaders.MaxLights];
    private readonly float[] _lRange = new float[Shaders.MaxLights], _lCos = new float[Shaders.MaxLights];
    // The lights given to the program being used: position, the way back along the light's axis, colour, 1 / range, cone.
    private readonly Vector3[] _sPos = new Vector3[Shaders.MaxLights], _sBack = new Vector3[Shaders.MaxLights], _sCol = new Vector3[Shaders.MaxLights];
    private readonly float[] _sInvRange = new float[Shaders.MaxLights];
    private readonly Vector2[] _sCone = new Vector2[Shaders.MaxLights];
    private int _lightCount;
    private readonly List<(float Score, Light L)> _lightPick = new();

    private readonly Vector4[] _planes = new Vector4[5];
    private readonly List<(GpuMerged Mesh, float Dist, int Group)> _mergedDraws = new();
    private readonly Dictionary<(string Mesh, string Texture, bool Mirrored, bool Blended), InstanceGroup?[]> _groups = new();
    /// <summary>Pixels a metre covers at a distance of one metre in the view being drawn (for choosing a level of detail).</summary>
    private float _pixelsPerMetre = 600f;
    private readonly List<InstanceGroup> _groupDraws = new();
    private readonly List<(float Dist, MeshRenderer R)> _transparent = new();
    private int _frame;
    /// <summary>Stamps the instance groups being filled; a new stamp starts every group afresh.</summary>
    private int _stamp;

    // The world draws into NDC depth [WorldDepthMin, 1]; overlay cameras draw in front of it, in [-1, WorldDepthMin].
    public const float WorldDepthMin = -0.8f;

    public RenderDevice()
    {
        _merged = Array.ConvertAll(Shaders.LightSlots, n => Make(Shaders.WorldVertex, instanced: false, n));
        _instanced = Array.ConvertAll(Shaders.LightSlots, n => Make(Shaders.InstancedVertex, instanced: true, n));
        _layout = Array.ConvertAll(Shaders.LightSlots, n => Make(Shaders.WorldVertex, instanced: false, n, plainSurface: true));
        _lit = _merged.Concat(_instanced).Concat(_layout).All(p => p.Shader.Id != Rlgl.GetShaderIdDefault());
        if (!_lit) Log.Error("the world shader did not compile; drawing unlit");
        // Everything a level draws is made now (the window just opened), never in the middle of play.
        foreach (var name in ProceduralTextures.MaterialNames) Texture(name);
        foreach (var name in ProceduralTextures.ShapeNames) Texture(name);
        Texture("white");
        foreach (var name in MeshData.PrimitiveNames) PrimitiveMesh(name);
    }

    /// <summary>
    /// For measuring only: the world is shaded by texture × colour alone (no lights, fog or grain), with every
    /// draw as usual. Takes effect when the device is next made (after <see cref="Release"/>).
    /// </summary>
    internal static bool PlainShading;
    /// <summary>For measuring only: the interface is not drawn.</summary>
    internal static bool SkipInterface;

    private static Program Make(string vertex, bool instanced, int slots, bool plainSurface = false)
    {
        var p = new Program { Slots = slots };
        var shader = Raylib.LoadShaderFromMemory(vertex, PlainShading ? Shaders.PlainFragment : Shaders.WorldFragment(slots, plainSurface));
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        else if (instanced)
            // raylib feeds the instances' matrices to the attribute found at the model matrix's place.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        p.Shader = shader;
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = shader;
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        p.Ambient = L("ambient"); p.Fog = L("fogColor"); p.FogDensity = L("fogDensity"); p.ViewPos = L("viewPos");
        p.Grain = L("grain"); p.Time = L("time");
        p.LightPos = L("lightPos");
        p.LightBack = L("lightBack"); p.LightColor = L("lightColor"); p.LightInvRange = L("lightInvRange"); p.LightCone = L("lightCone");
        return p;
    }

    /// <summary>Sets a material's albedo texture (for tools that draw with raylib's own shader).</summary>
    public static void SetAlbedo(ref Material material, Texture2D texture) => material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;

    // ---- resources ----------------------------------------------------------------------------

    public Texture2D Texture(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "white";
        if (_textures.TryGetValue(name, out var t)) return t;
        var px = ProceduralTextures.Pixels(name, out int size);
        if (px == null)
        {
            Log.Error($"no texture named \"{name}\"; using plain colour");
            t = Texture("white");
            _textures[name] = t;
            return t;
        }
        // Materials come with their mipmaps made on the textures' worker: the GL only copies them.
        var chain = ProceduralTextures.WithMipmaps(name, out _, out int levels);
        fixed (byte* p = chain ?? px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = chain != null ? levels : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, chain != null ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    private Primitive? PrimitiveMesh(string name)
    {
        if (_primitives.TryGetValue(name, out var prim)) return prim;
        var data = Batching.PrimitiveData(name);
        if (data == null)
        {
            if (_reportedMeshes.Add(name)) Log.Error($"no mesh named \"{name}\" (have {string.Join(", ", MeshData.PrimitiveNames.Concat(Models.Names))})");
            _primitives[name] = null;
            return null;
        }
        prim = new Primitive
        {
            Radius = Batching.Radius(data),
            Rounds = name.ToLowerInvariant() switch
            {
                "sphere" or "capsule" => new Vector3(0.5f),
                "cylinder" or "cone" => new Vector3(0.5f, 0f, 0.5f),
                _ => Vector3.Zero,
            },
        };
        for (int d = 0; d < MeshData.DetailLevels; d++)
        {
            var lod = Batching.PrimitiveData(name, d)!;
            // A level with nothing to simplify (a box, a model of boxes) is the finer level's mesh: upload it once.
            if (d > 0 && ReferenceEquals(lod, Batching.PrimitiveData(name, d - 1))) { prim.Lods[d] = prim.Lods[d - 1]; prim.Triangles[d] = prim.Triangles[d - 1]; continue; }
            var pieces = Upload(lod);
            if (pieces.Count > 1) Log.Error($"mesh \"{name}\" has more than 65 535 vertices; only its first part is drawn");
            prim.Lods[d] = pieces[0]; prim.Triangles[d] = pieces[0].TriangleCount;
        }
        _primitives[name] = prim;
        return prim;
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

    /// <summary>Uploads a merged mesh (vertex colours and looks included) as one GPU mesh per piece.</summary>
    private static GpuMerged Upload(MergedMesh merged, string texture, int layer)
    {
        var g = new GpuMerged { Texture = texture, Layer = layer, Min = merged.Min, Max = merged.Max };
        foreach (var piece in merged.Pieces)
        {
            if (piece.Indices.Count == 0) continue;
            var mesh = new Mesh(piece.Positions.Count, piece.TriangleCount);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocTangents(); mesh.AllocIndices();
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.Positions).CopyTo(mesh.VerticesAs<Vector3>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.Normals).CopyTo(mesh.NormalsAs<Vector3>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.UVs).CopyTo(mesh.TexCoordsAs<Vector2>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.Colors).CopyTo(mesh.ColorsAs<uint>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.Extras).CopyTo(mesh.TangentsAs<Vector4>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece.Indices).CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, false);
            g.Meshes.Add(mesh);
            g.Triangles += piece.TriangleCount;
        }
        return g;
    }

    private static void Unload(GpuMerged g) { foreach (var m in g.Meshes) Raylib.UnloadMesh(m); g.Meshes.Clear(); }

    /// <summary>A level layout's merged meshes, one per material and cell, built once per layout and cached.</summary>
    private List<GpuMerged> LevelMeshes(LevelLayout layout, float cellSize = LevelGeometry.LayoutCellSize)
    {
        cellSize = float.IsFinite(cellSize) && cellSize >= 1f ? cellSize : LevelGeometry.LayoutCellSize;
        int key = HashCode.Combine(LayoutKey(layout), cellSize);
        if (_levels.TryGetValue(layout, out var cached) && cached.Key == key) return cached.Parts;
        if (cached.Parts != null) foreach (var g in cached.Parts) Unload(g);
        var parts = new List<GpuMerged>();
        int layer = layout.GameObject.Layer;
        foreach (var part in LevelGeometry.BuildCells(layout, cellSize))
        {
            var g = Upload(part.Mesh, part.Material, layer);
            if (g.Meshes.Count != part.Mesh.Pieces.Count) continue; // nothing to draw
            g.Cells = part.Cells;
            g.Indices = part.Mesh.Pieces.Select(pc => pc.Indices.ToArray()).ToList();
            g.Written = part.Mesh.Pieces.Select(pc => pc.Indices.ToArray()).ToList();
            parts.Add(g);
        }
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
        h.Add(l.Transform.WorldMatrix);
        return h.ToHashCode();
    }

    private readonly List<LevelLayout> _forget = new();

    public void ForgetLayouts()
    {
        _forget.Clear();
        foreach (var l in _levels.Keys)
            if (l.IsDestroyed || l.GameObject.Scene == null || !l.GameObject.Scene.IsLive) _forget.Add(l);
        foreach (var l in _forget)
        {
            foreach (var g in _levels[l].Parts) Unload(g);
            _levels.Remove(l);
        }
    }

    /// <summary>Makes a layout's meshes now (during a load) so that its first frame does not.</summary>
    public void Prepare(LevelLayout layout) => LevelMeshes(layout);

    /// <summary>
    /// One step of trying out, small and once, what a scene built ahead of its load will draw with, so that
    /// software GL makes its shader variants (made at a state's first draw) behind the screen before the scene,
    /// not in the scene's first frame. Step 0 uploads the meshes and textures the scene names; each later step
    /// draws one world program (merged, or instanced solid and blended, each light-slot count) with one texture of
    /// each kind (mipmapped material, plain), or the particles' two blends, into the frame being drawn (the screen
    /// showing now clears it and draws over it) or into an off-screen target like the one a lowered resolution
    /// draws into. Returns false past the last step. Call inside a frame, one step a frame.
    /// </summary>
    public bool WarmUp(RenderSystem rs, Scene scene, IReadOnlyCollection<string> meshes, IReadOnlyCollection<string> textures, int step)
    {
        if (step == 0)
        {
            foreach (var m in meshes) PrimitiveMesh(m);
            foreach (var t in textures) Texture(t);
            foreach (var n in ProceduralTextures.ShapeNames) Texture(n);
            foreach (var n in ProceduralTextures.IconNames) Texture(n);
            return true;
        }
        if (!_lit) return false;
        // One texture of each kind: what a shader variant depends on is the kind (format, filter, mipmaps), not the picture.
        string? mip = null, plain = null;
        foreach (var t in textures)
            if (ProceduralTextures.MaterialNames.Contains(t)) mip ??= t; else plain ??= t;
        var kinds = new List<string>(2);
        if (mip != null) kinds.Add(mip);
        kinds.Add(plain ?? "white");
        int perKind = _merged.Length + 2 * _instanced.Length, perTarget = kinds.Count * perKind + 1;
        int k = step - 1;
        if (k >= 2 * perTarget) return false;
        bool offscreen = k >= perTarget;
        k %= perTarget;

        var look = SceneLook.Of(scene);
        var eye = new Vector3(0f, 0f, -40f);
        RenderTexture2D target = default;
        if (offscreen) { target = Raylib.LoadRenderTexture(64, 36); Raylib.BeginTextureMode(target); Raylib.ClearBackground(RlColor.Black); }
        GpuMerged? gpu = null;
        try
        {
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(ViewMath.ToRaylib(ViewMath.Perspective(60f, 16f / 9f, 0.1f, 100f, WorldDepthMin, 1f)));
            Rlgl.SetMatrixModelView(ViewMath.ToRaylib(ViewMath.View(eye, Quaternion.Identity)));
            Rlgl.EnableBackfaceCulling();
            if (k == perTarget - 1)
            {
                // The particles: quads in raylib's own batch, additive and alpha-blended, without culling or depth writes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                foreach (var blend in new[] { BlendMode.Additive, BlendMode.Alpha })
                {
                    Rlgl.SetBlendMode(blend);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.SetTexture(Texture("soft").Id);
                    Rlgl.Color4ub(255, 255, 255, 128);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.1f, 0.1f, 0f);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.1f, -0.1f, 0f);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.1f, -0.1f, 0f);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.1f, 0.1f, 0f);
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                }
                Rlgl.SetTexture(0);
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                var tex = Texture(kinds[k / perKind]);
                int j = k % perKind;
                _lightCount = 0;
                if (j < _merged.Length)
                {
                    var p = _merged[j];
                    SetFrameUniforms(p, rs, eye, look);
                    var merged = new MergedMesh();
                    merged.Add(Batching.PrimitiveData("box")!, Matrix4x4.Identity, Color.White, Color.Black, Color.Black, 1f, false);
                    gpu = Upload(merged, "white", 0);
                    p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                    foreach (var m in gpu.Meshes) Raylib.DrawMesh(m, p.Material, Matrix4x4.Identity);
                }
                else
                {
                    j -= _merged.Length;
                    var p = _instanced[j % _instanced.Length];
                    bool blended = j >= _instanced.Length;
                    SetFrameUniforms(p, rs, eye, look);
                    p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                    var box = PrimitiveMesh("box")!.Lods[0];
                    if (blended) Rlgl.DisableDepthMask();
                    for (int mirrored = 0; mirrored < 2; mirrored++)
                    {
                        // A mirrored instance is drawn with the other face culled, as the frame draws it.
                        if (mirrored == 1) Rlgl.SetCullFace(0);
                        var world = mirrored == 1 ? Matrix4x4.CreateScale(-1f, 1f, 1f) : Matrix4x4.Identity;
                        var instance = ViewMath.ToRaylib(Batching.PackInstance(world, Color.White with { A = blended ? 0.5f : 1f }, Color.Black, Color.Black, 1f, false));
                        Raylib.DrawMeshInstanced(box, p.Material, &instance, 1);
                        if (mirrored == 1) Rlgl.SetCullFace(1);
                    }
                    if (blended) Rlgl.EnableDepthMask();
                }
            }
            Raylib.EndMode3D();
        }
        finally
        {
            if (offscreen) { Raylib.EndTextureMode(); Raylib.UnloadRenderTexture(target); }
            if (gpu != null) Unload(gpu);
        }
        return true;
    }

    // ---- still props: merged per texture, layer and cell, built on a worker ----------------------

    private void UpdatePropChunks(RenderSystem rs)
    {
        rs.UpdateBatching();
        foreach (var chunk in rs.Chunks.Values)
        {
            if (chunk.Ready) continue;
            if (chunk.Pending != null)
            {
                if (!chunk.Pending.IsCompleted) continue;
                var done = chunk.Pending;
                chunk.Pending = null;
                if (done.IsCompletedSuccessfully && chunk.PendingGeneration == chunk.Generation)
                {
                    ReleaseChunk(chunk);
                    var gpu = Upload(done.Result, chunk.Texture, chunk.Layer);
                    _propMeshes.Add(gpu);
                    chunk.Gpu = gpu; chunk.Min = gpu.Min; chunk.Max = gpu.Max;
                    chunk.BuiltGeneration = chunk.Generation;
                    continue;
                }
                if (done.IsFaulted) Log.Error($"merging still props failed: {done.Exception?.GetBaseException().Message}");
            }
            ReleaseChunk(chunk);
            if (chunk.Members.Count == 0) continue;
            var parts = new (MeshData Mesh, Matrix4x4 World, Color Tint, Color Emission, Color Rim, float Tiling, bool Unlit)[chunk.Members.Count];
            for (int i = 0; i < parts.Length; i++)
            {
                var r = chunk.Members[i];
                parts[i] = (Batching.PrimitiveData(r.Mesh)!, r.Transform.WorldMatrix, r.Color, r.Emission, r.Rim, r.Tiling, r.Unlit);
            }
            chunk.PendingGeneration = chunk.Generation;
            chunk.Pending = Task.Run(() =>
            {
                var m = new MergedMesh();
                foreach (var p in parts) m.Add(p.Mesh, p.World, p.Tint, p.Emission, p.Rim, p.Tiling, p.Unlit);
                return m;
            });
        }
        rs.DropEmptyChunks(ReleaseChunk);
    }

    private void ReleaseChunk(PropChunk chunk)
    {
        if (chunk.Gpu is GpuMerged g) { Unload(g); _propMeshes.Remove(g); }
        chunk.Gpu = null;
        chunk.BuiltGeneration = -1;
    }

    // ---- the frame --------------------------------------------------------------------------------

    private readonly WorldPicture _picture = new();

    /// <summary>
    /// One frame: the world (live, or from its kept picture while time stands still or a backdrop is paced; see
    /// <see cref="WorldPicture"/>), then the interface, always live.
    /// </summary>
    public void DrawFrame(RenderSystem rs)
    {
        var engine = rs.Engine;
        _frame++;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var look = SceneLook.Of(engine.ActiveScene);
        Raylib.ClearBackground(ToRl(look.BackgroundOrFog));
        rs.DrawCalls = 0; rs.TrianglesDrawn = 0;
        UpdatePropChunks(rs);
        var cam = rs.ActiveCamera;
        bool held = false;
        if (cam != null && w > 0 && h > 0 && !WorldPicture.SkipWorld)
        {
            // The world may be drawn at a lower resolution and scaled up (software GL spends its time per pixel).
            float scale = Math.Clamp(rs.RenderScale, 0.25f, 1f);
            int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
            var (pos, rot, fov) = rs.ViewPose(cam, engine.Clock.UnscaledDeltaTime);
            var overlays = rs.OverlayCameras();
            var keeping = WorldPicture.For(rs);
            if (keeping == WorldPicture.Keeping.Live)
            {
                _picture.Forget();
                bool offscreen = rw < w;
                if (offscreen) Raylib.BeginTextureMode(_picture.Target(rw, rh));
                DrawWorld(rs, cam, pos, rot, fov, overlays, w, h, look, clear: offscreen);
                if (offscreen) { Raylib.EndTextureMode(); _picture.Show(w, h); }
            }
            else
            {
                var target = _picture.Target(rw, rh);
                bool due = _picture.Due(keeping, rs, cam, pos, rot, fov, overlays, w, h, rw, rh, look);
                if (due)
                {
                    Raylib.BeginTextureMode(target);
                    DrawWorld(rs, cam, pos, rot, fov, overlays, w, h, look, clear: true);
                    Raylib.EndTextureMode();
                }
                held = keeping == WorldPicture.Keeping.Held;
                rs.WorldHeld = held;
                if (rs.KeepFrame && DrawKept(engine, due, w, h)) return;
                _picture.Show(w, h);
            }
        }
        _keptValid = false;
        rs.WorldHeld = held;
        if (!SkipInterface) UiRenderer.DrawAll(engine, w, h);
    }

    // ---- the kept frame: the world's kept picture with the interface over it -------------------------

    private readonly WorldPicture _kept = new();
    private bool _keptValid;
    private int _keptSign, _lastUiSign, _keptWidth, _keptHeight, _keptUses, _keptMisses;
    private bool _haveLastUi;

    /// <summary>
    /// Over a kept world picture, a frame whose interface is as it was (same sign) is the same picture again:
    /// the whole of it (world and interface) is kept in a texture of its own and copied in, and only what draws
    /// over it (the ad banner, whose stripes move while a panel waits) is drawn anew. A frame whose interface
    /// has just changed draws it straight to the window, as a live frame does; once it stands still for a
    /// frame it is drawn into the kept frame. The copy gives the very pixels the frame drawn straight has.
    /// Returns false when the caller is to draw the interface itself.
    /// </summary>
    private bool DrawKept(Engine engine, bool worldDrawn, int w, int h)
    {
        if (SkipInterface) { _keptValid = false; return false; }
        int ui = UiSign(engine, w, h).Sign;
        bool steady = _haveLastUi && ui == _lastUiSign;
        _lastUiSign = ui; _haveLastUi = true;
        if (!worldDrawn && _keptValid && ui == _keptSign && w == _keptWidth && h == _keptHeight)
        {
            _keptUses++;
            _kept.Show(w, h);
            return true;
        }
        // A kept frame replaced before it was ever shown again cost a copy for nothing: a menu whose backdrop
        // moves in every frame it shows. After two of those, frames are drawn straight, until one comes whose
        // world stands still (the kept frame would have served it).
        if (_keptValid) _keptMisses = _keptUses == 0 ? _keptMisses + 1 : 0;
        _keptValid = false;
        if (!steady) return false;
        if (!worldDrawn) _keptMisses = 0;
        if (_keptMisses >= 2) return false;
        var target = _kept.Target(w, h);
        Raylib.BeginTextureMode(target);
        _picture.Show(w, h);
        UiRenderer.NoBaking = true;
        try { UiRenderer.DrawAll(engine, w, h); }
        finally { UiRenderer.NoBaking = false; }
        Raylib.EndTextureMode();
        _kept.Show(w, h);
        _keptValid = true; _keptUses = 0; _keptSign = ui; _keptWidth = w; _keptHeight = h;
        return true;
    }

    /// <summary>
    /// What <see cref="DrawFrame"/> would draw now, added to <paramref name="sign"/> without drawing or noting
    /// anything; true when the world would be drawn (live, or its kept picture is due), so the frame is new.
    /// A world drawn live returns at once (the next frame is new too); a kept picture that is due still signs
    /// the interface, so the frames after it, until the picture is due again, can be left out.
    /// </summary>
    public bool SignFrame(RenderSystem rs, Camera? cam, ref HashCode sign)
    {
        var engine = rs.Engine;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var look = SceneLook.Of(engine.ActiveScene);
        sign.Add(w); sign.Add(h);
        sign.Add(ToRl(look.BackgroundOrFog).GetHashCode());
        sign.Add(RuntimeHelpers.GetHashCode(engine.ActiveScene));
        bool due = false;
        if (cam != null && w > 0 && h > 0 && !WorldPicture.SkipWorld)
        {
            var keeping = WorldPicture.For(rs);
            if (keeping == WorldPicture.Keeping.Live) return true;
            float scale = Math.Clamp(rs.RenderScale, 0.25f, 1f);
            int rw = Math.Max(1, (int)(w * scale)), rh = Math.Max(1, (int)(h * scale));
            // The pose DrawFrame would take: no camera is blending in (the caller saw to that), so only its shake.
            var (pos, rot, fov) = RenderSystem.Shaken(cam, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
            due = _picture.WouldDraw(keeping, rs, cam, pos, rot, fov, rs.OverlayCameras(), w, h, rw, rh, look);
            sign.Add(rw); sign.Add(rh);
        }
        if (SkipInterface) return due;
        var (ui, uiMust) = UiSign(engine, w, h);
        sign.Add(ui);
        return due || uiMust;
    }

    private Engine? _uiSignedFor;
    private int _uiSignedFrame = -1, _uiSignedWidth, _uiSignedHeight, _uiSign;
    private bool _uiMust;

    /// <summary>
    /// The interface's sign (<see cref="UiRenderer.Sign"/>), taken once a frame: the window asks before a frame
    /// (<see cref="SignFrame"/>) and the kept frame asks again while drawing it, with nothing changed between.
    /// </summary>
    private (int Sign, bool Must) UiSign(Engine engine, int w, int h)
    {
        int frame = engine.Clock.FrameCount;
        if (_uiSignedFor != engine || _uiSignedFrame != frame || _uiSignedWidth != w || _uiSignedHeight != h)
        {
            var sign = new HashCode();
            _uiMust = UiRenderer.Sign(engine, w, h, ref sign);
            _uiSign = sign.ToHashCode();
            _uiSignedFor = engine; _uiSignedFrame = frame; _uiSignedWidth = w; _uiSignedHeight = h;
        }
        return (_uiSign, _uiMust);
    }

    /// <summary>The world camera's view with the overlay views (the weapon) around it, into whatever is drawn to now.</summary>
    private void DrawWorld(RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov, IReadOnlyList<Camera> overlays,
                           int w, int h, SceneLook look, bool clear)
    {
        if (clear) Raylib.ClearBackground(ToRl(look.BackgroundOrFog));
        // The weapon view's solid parts go first: they hide the world behind them, which is then never shaded.
        for (int i = 0; i < overlays.Count; i++) DrawOverlay(rs, overlays[i], w, h, look, Pass.Opaque);
        DrawView(rs, cam, pos, rot, fov, w, h, look, WorldDepthMin, 1f, Pass.All, overlay: false);
        for (int i = 0; i < overlays.Count; i++) DrawOverlay(rs, overlays[i], w, h, look, Pass.Blended);
        rs.WorldFramesDrawn++;
    }

    [Flags] private enum Pass { Opaque = 1, Blended = 2, All = 3 }

    private void DrawOverlay(RenderSystem rs, Camera oc, int w, int h, SceneLook look, Pass pass)
    {
        var (op, or, of) = RenderSystem.Shaken(oc, oc.Transform.Position, oc.Transform.Rotation, oc.FieldOfView);
        _inOverlay = true;
        DrawView(rs, oc, op, or, of, w, h, look, -1f, WorldDepthMin, pass, overlay: true);
        _inOverlay = false;
    }

    private void DrawView(RenderSystem rs, Camera cam, Vector3 pos, Quaternion rot, float fov, int w, int h, SceneLook look,
        float depthMin, float depthMax, Pass pass, bool overlay)
    {
        var view = ViewMath.View(pos, rot);
        var proj = ViewMath.Perspective(fov, w / (float)h, cam.NearClip, cam.FarClip, depthMin, depthMax);
        if (!overlay) { rs.LastView = view; rs.LastProjection = proj; }
        _viewProj = view * proj;
        Batching.FrustumPlanes(_viewProj, _planes);
        _eye = pos;
        _pixelsPerMetre = h * 0.5f / MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableBackfaceCulling();
        if (_lit)
        {
            PickLights(rs, pos, look.FogDensity);
            foreach (var p in _merged) SetFrameUniforms(p, rs, pos, look);
            foreach (var p in _instanced) SetFrameUniforms(p, rs, pos, look);
            if (!overlay) foreach (var p in _layout) SetFrameUniforms(p, rs, pos, look);
        }
        var mask = cam.CullingMask;
        _stamp++;

        if ((pass & Pass.Opaque) != 0)
        {
            // Whatever moves (or waits to be merged) is gathered first, one instanced draw per mesh and
            // texture, so that the layouts know how many draws are left for them.
            _groupDraws.Clear();
            _transparent.Clear();
            foreach (var r in rs.Renderers)
            {
                if (!r.IsActiveAndEnabled || !mask.Contains(r.GameObject.Layer)) continue;
                if (r.Batch.Chunk is { Ready: true }) continue;
                if (r.Color.A < 0.999f) { _transparent.Add((Vector3.DistanceSquared(r.Transform.Position, pos), r)); continue; }
                AddInstance(r);
            }

            // Merged meshes: still props, and the level layouts' cells in view in a few groups of alike lights;
            // nearest first, so that software GL, which tests depth before shading, shades little that is hidden.
            _mergedDraws.Clear();
            foreach (var chunk in rs.Chunks.Values)
                if (chunk.Ready && mask.Contains(chunk.Layer)) AddMerged((GpuMerged)chunk.Gpu!, pos);
            if (!overlay)
            {
                _cellDraws.Clear();
                foreach (var layout in rs.Layouts)
                {
                    if (!layout.IsActiveAndEnabled || !mask.Contains(layout.GameObject.Layer)) continue;
                    foreach (var part in LevelMeshes(layout, rs.LayoutCellSize)) AddLayoutCells(part, pos);
                }
                // What the frame draws besides: so far, still props, moving groups, see-through ones and particles.
                int others = rs.DrawCalls + _groupDraws.Count + _transparent.Count + LiveParticleSystems(rs, mask);
                foreach (var (g, _, _) in _mergedDraws) others += g.Meshes.Count;
                GroupLayoutCells(Math.Min(LayoutDraws, FrameDraws - others));
            }
            _mergedDraws.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
            foreach (var (g, _, group) in _mergedDraws)
            {
                var tex = Texture(g.Texture);
                if (group < 0)
                {
                    var prog = UseLights(_merged, g.Min, g.Max);
                    prog.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                    foreach (var m in g.Meshes) { Raylib.DrawMesh(m, prog.Material, Matrix4x4.Identity); rs.DrawCalls++; rs.TrianglesDrawn += m.TriangleCount; }
                }
                else
                {
                    var grp = _cellGroups[group];
                    var prog = UseLightSet(_layout, grp.Lights);
                    for (int piece = 0; piece < g.Meshes.Count; piece++)
                    {
                        var (offset, count) = grp.Ranges[piece];
                        if (count == 0) continue;
                        DrawRange(prog, tex, g.Meshes[piece], offset, count);
                        rs.DrawCalls++; rs.TrianglesDrawn += count / 3;
                    }
                }
            }

            _groupDraws.Sort(static (a, b) => string.CompareOrdinal(a.Texture, b.Texture));
            foreach (var g in _groupDraws) DrawGroup(g, rs);
        }
        else
        {
            _transparent.Clear();
            foreach (var r in rs.Renderers)
                if (r.IsActiveAndEnabled && mask.Contains(r.GameObject.Layer) && r.Color.A < 0.999f && r.Batch.Chunk is not { Ready: true })
                    _transparent.Add((Vector3.DistanceSquared(r.Transform.Position, pos), r));
        }

        if ((pass & Pass.Blended) != 0)
        {
            if (_transparent.Count > 0)
            {
                // Back to front; neighbours in that order that share a mesh and texture go in one draw.
                _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
                Rlgl.DisableDepthMask();
                _groupDraws.Clear();
                foreach (var (_, r) in _transparent)
                {
                    var last = _groupDraws.Count > 0 ? _groupDraws[^1] : null;
                    if (last != null && (last.Prim != PrimitiveMesh(r.Mesh) || last.Texture != TextureName(r.Material)
                        || last.Mirrored != r.Transform.WorldMatrix.GetDeterminant() < 0f))
                    {
                        DrawGroup(last, rs);
                        _groupDraws.Clear();
                        _stamp++; // the same group may start again further back to front
                    }
                    AddInstance(r);
                }
                foreach (var g in _groupDraws) DrawGroup(g, rs);
                Rlgl.EnableDepthMask();
            }
            DrawParticles(rs, rot, mask);
        }
        Raylib.EndMode3D();
    }

    private static string TextureName(string material) => string.IsNullOrEmpty(material) ? "white" : material;

    // ---- a layout's cells in view, grouped by the lights that reach them --------------------------

    /// <summary>
    /// At most this many draws for the level layouts of a view (never fewer than one per material in view):
    /// the cells in view are gathered into that many groups, cells lit alike together.
    /// </summary>
    internal const int LayoutDraws = 12;

    /// <summary>
    /// The draws a frame aims to stay within: the layouts take what the rest of the frame leaves of it (up to
    /// <see cref="LayoutDraws"/>, never fewer than one per material in view), two kept back for the weapon
    /// view's see-through parts and sparks, which are drawn after the world.
    /// </summary>
    internal const int FrameDraws = 38;

    private static int LiveParticleSystems(RenderSystem rs, LayerMask mask)
    {
        int n = 0;
        foreach (var ps in rs.Particles)
            if (ps.ParticleCount > 0 && mask.Contains(ps.GameObject.Layer) && ps.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>A cell in view: its material's mesh, the frame's lights that reach it (bits), its share of the screen and its distance.</summary>
    private readonly List<(GpuMerged Part, int Cell, int Lights, float Weight, float Dist)> _cellDraws = new();

    /// <summary>A group of cells of one material drawn together: the union of their lights, and each piece's range of the index buffer.</summary>
    private sealed class CellGroup
    {
        public GpuMerged Part = null!;
        public int Lights;
        public float Dist;
        public readonly List<int> Cells = new();
        public readonly List<(int Offset, int Count)> Ranges = new();
    }

    private readonly List<CellGroup> _cellGroups = new();
    private readonly Stack<CellGroup> _groupPool = new();
    private Matrix4x4 _viewProj;
    private readonly List<GpuMerged> _partsInView = new();

    private void AddLayoutCells(GpuMerged g, Vector3 eye)
    {
        if (g.Cells == null || g.Meshes.Count == 0 || !Batching.BoxVisible(_planes, g.Min, g.Max)) return;
        for (int i = 0; i < g.Cells.Count; i++)
        {
            var c = g.Cells[i];
            if (!Batching.BoxVisible(_planes, c.Min, c.Max)) continue;
            _cellDraws.Add((g, i, LightsReaching(c.Min, c.Max), ScreenShare(c.Min, c.Max, eye), Vector3.DistanceSquared(Vector3.Clamp(eye, c.Min, c.Max), eye)));
        }
    }

    /// <summary>Roughly how much of the screen a box covers (0..1): its corners' rectangle on screen, all of it when it reaches behind the eye.</summary>
    private float ScreenShare(Vector3 min, Vector3 max, Vector3 eye)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector4((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(p, _viewProj);
            if (c.W < 0.05f) return 1f;
            float x = c.X / c.W, y = c.Y / c.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        float w = Math.Clamp(x1, -1f, 1f) - Math.Clamp(x0, -1f, 1f), h = Math.Clamp(y1, -1f, 1f) - Math.Clamp(y0, -1f, 1f);
        return MathF.Max(w, 0f) * MathF.Max(h, 0f) * 0.25f;
    }

    /// <summary>
    /// Gathers this view's cells in view into at most <paramref name="draws"/> groups, one per material at
    /// least (<see cref="Batching.GroupCells"/>), then lays out each material's index buffer group after group.
    /// </summary>
    private void GroupLayoutCells(int draws)
    {
        foreach (var g in _cellGroups) { g.Cells.Clear(); g.Ranges.Clear(); _groupPool.Push(g); }
        _cellGroups.Clear();
        _partsInView.Clear();
        int n = _cellDraws.Count;
        if (_cellPart.Length < n)
        {
            int size = Math.Max(n, _cellPart.Length * 2);
            _cellPart = new int[size]; _cellLights = new int[size]; _cellWeight = new float[size]; _cellGroup = new int[size]; _groupLights = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            var part = _cellDraws[i].Part;
            int pi = _partsInView.IndexOf(part);
            if (pi < 0) { pi = _partsInView.Count; _partsInView.Add(part); }
            _cellPart[i] = pi; _cellLights[i] = _cellDraws[i].Lights; _cellWeight[i] = _cellDraws[i].Weight;
        }
        int groups = Batching.GroupCells(_cellPart.AsSpan(0, n), _cellLights.AsSpan(0, n), _cellWeight.AsSpan(0, n), draws,
            _cellGroup.AsSpan(0, n), _groupLights.AsSpan(0, n));
        for (int g = 0; g < groups; g++)
        {
            var grp = _groupPool.Count > 0 ? _groupPool.Pop() : new CellGroup();
            grp.Lights = _groupLights[g]; grp.Dist = float.MaxValue; grp.Part = null!;
            _cellGroups.Add(grp);
        }
        for (int i = 0; i < n; i++)
        {
            var grp = _cellGroups[_cellGroup[i]];
            grp.Part = _cellDraws[i].Part;
            grp.Cells.Add(_cellDraws[i].Cell);
            grp.Dist = MathF.Min(grp.Dist, _cellDraws[i].Dist);
        }
        // Each material's index buffer, group after group; a piece is sent again only when its order changed.
        foreach (var part in _partsInView)
        {
            for (int piece = 0; piece < part.Meshes.Count; piece++)
            {
                var src = part.Indices![piece];
                var dst = _indexScratch.Length >= src.Length ? _indexScratch : _indexScratch = new ushort[src.Length];
                int at = 0;
                foreach (var g in _cellGroups)
                {
                    if (g.Part != part) continue;
                    int start = at;
                    foreach (int ci in g.Cells)
                    {
                        var c = part.Cells![ci];
                        if (c.Piece != piece) continue;
                        Array.Copy(src, c.First, dst, at, c.Count);
                        at += c.Count;
                    }
                    g.Ranges.Add((start, at - start));
                }
                var written = part.Written![piece];
                if (!dst.AsSpan(0, at).SequenceEqual(written.AsSpan(0, at)))
                {
                    Array.Copy(dst, written, at);
                    var mesh = part.Meshes[piece];
                    fixed (ushort* p = written) Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], p, at * sizeof(ushort), 0);
                }
            }
        }
        for (int g = 0; g < _cellGroups.Count; g++) _mergedDraws.Add((_cellGroups[g].Part, _cellGroups[g].Dist, g));
    }

    private int[] _cellPart = new int[64], _cellLights = new int[64], _cellGroup = new int[64], _groupLights = new int[64];
    private float[] _cellWeight = new float[64];

    private ushort[] _indexScratch = new ushort[1024];

    /// <summary>
    /// Draws a run of a mesh's indices with a world program, as raylib's DrawMesh draws a whole mesh: the
    /// meshes are in world space, so the model matrix is the identity.
    /// </summary>
    private static void DrawRange(Program prog, Texture2D texture, Mesh mesh, int offset, int count)
    {
        var shader = prog.Shader;
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int Loc(ShaderLocationIndex i) => shader.Locs[(int)i];
        if (Loc(ShaderLocationIndex.MatrixView) != -1) Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixView), view);
        if (Loc(ShaderLocationIndex.MatrixProjection) != -1) Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixProjection), projection);
        if (Loc(ShaderLocationIndex.MatrixModel) != -1) Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixModel), Matrix4x4.Identity);
        if (Loc(ShaderLocationIndex.MatrixNormal) != -1) Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixNormal), Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(Loc(ShaderLocationIndex.MatrixMvp), Raymath.MatrixMultiply(view, projection));
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        if (Loc(ShaderLocationIndex.MapAlbedo) != -1) Rlgl.SetUniform(Loc(ShaderLocationIndex.MapAlbedo), &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(offset, count, null);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private void AddMerged(GpuMerged g, Vector3 eye)
    {
        if (g.Meshes.Count == 0 || !Batching.BoxVisible(_planes, g.Min, g.Max)) return;
        _mergedDraws.Add((g, Vector3.DistanceSquared(Vector3.Clamp(eye, g.Min, g.Max), eye), -1));
    }

    private Vector3 _eye;

    // ---- instanced draws: one per mesh, texture, mirroring and level of detail -------------------

    /// <summary>Draws that splitting instances by level of detail may add to a view, at most.</summary>
    public const int MaxDetailSplits = 8;
    /// <summary>A split by level of detail is kept only when it saves at least this many triangles (a draw costs about as much).</summary>
    public const int MinSplitSaving = 400;
    /// <summary>
    /// Fog density × distance beyond which the fog hides a lit surface completely: 1 − e^−(density·d)² leaves
    /// 1/4096 of its colour, under one step of 255 for surfaces up to four times white (lamps and glow included).
    /// </summary>
    public const float FogHidesAt = 2.884f;

    /// <summary>The stamp of the view the culling below was set up for.</summary>
    private int _cullStamp = -1;
    /// <summary>Distance beyond which the view's fog hides a lit instance (infinite without fog).</summary>
    private float _fogHides = float.PositiveInfinity;
    /// <summary>An overlay view (the weapon view) is being drawn: nothing in it is hidden by the world.</summary>
    private bool _inOverlay;
    /// <summary>The stamp whose instanced groups have had their detail splits settled.</summary>
    private int _settledStamp = -1;

    /// <summary>For tests and tools: instances drawn at each level of detail in the world view of the last frame.</summary>
    internal readonly int[] InstancesByDetail = new int[MeshData.DetailLevels];
    /// <summary>For tests and tools: instances in the world view of the last frame that the fog hid, so they were not drawn.</summary>
    internal int InstancesInFog;
    /// <summary>For tests and tools: instances in the world view of the last frame that the level's walls hid, so they were not drawn.</summary>
    internal int InstancesBehindWalls;
    /// <summary>For tests and tools: triangles of the last frame's instanced draws in the world view, and in the overlay (weapon) views.</summary>
    internal int WorldInstanceTriangles, OverlayInstanceTriangles;
    private int _countedFrame = -1;
    /// <summary>For measuring only: whether walls hide figures behind them (on unless a tool turns it off).</summary>
    internal static bool WallCulling = true;
    /// <summary>For measuring only: whether the fog hides figures past its full density (on unless a tool turns it off).</summary>
    internal static bool FogCulling = true;
    /// <summary>
    /// For measuring only: whether solid instances are drawn at their own levels of detail (on unless a tool
    /// turns it off; off, a mesh's instances share one draw at the finest level any of them needs).
    /// </summary>
    internal static bool DetailSplits = true;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelLayout, WallOcclusion> _occlusion = new();
    /// <summary>The walls of the layout the eye stands in (null when none can hide anything), with the eye in its space.</summary>
    private WallOcclusion? _walls;
    private Matrix4x4 _toLayout;
    private Vector3 _eyeInLayout;
    private float _layoutScale;

    /// <summary>Sets up what hides instances in the view being drawn: its fog and the walls round the eye (the world view only).</summary>
    private void BeginCulling(Engine? engine)
    {
        _cullStamp = _stamp;
        if (_countedFrame != _frame) { _countedFrame = _frame; Array.Clear(InstancesByDetail); InstancesInFog = 0; InstancesBehindWalls = 0; WorldInstanceTriangles = 0; OverlayInstanceTriangles = 0; }
        // The fog hides a figure only where whatever is behind it shows the fog colour too: farther walls are as
        // deep in the fog, and the background must be the fog's colour.
        var look = engine == null ? null : SceneLook.Of(engine.ActiveScene);
        float density = _inOverlay || PlainShading || !FogCulling || look == null || !SameColour(look.BackgroundOrFog, look.Fog) ? 0f : look.FogDensity;
        _fogHides = density > 0f ? FogHidesAt / density : float.PositiveInfinity;
        _walls = null;
        var rs = engine?.FindSystem<RenderSystem>();
        var cam = rs?.ActiveCamera;
        if (_inOverlay || !WallCulling || rs == null || cam == null) return;
        foreach (var layout in rs.Layouts)
        {
            if (!layout.IsActiveAndEnabled || !cam.CullingMask.Contains(layout.GameObject.Layer)) continue;
            if (!Matrix4x4.Invert(layout.Transform.WorldMatrix, out var inv)) continue;
            var walls = _occlusion.GetValue(layout, static l => new WallOcclusion(l));
            var eye = Vector3.Transform(_eye, inv);
            if (!walls.CanHideFrom(eye)) continue;
            _walls = walls; _toLayout = inv; _eyeInLayout = eye; _layoutScale = Batching.MaxScale(inv);
            return;
        }
    }

    private static bool SameColour(Color a, Color b)
        => MathF.Abs(a.R - b.R) < 0.5f / 255f && MathF.Abs(a.G - b.G) < 0.5f / 255f && MathF.Abs(a.B - b.B) < 0.5f / 255f;

    private void AddInstance(MeshRenderer r)
    {
        var prim = PrimitiveMesh(r.Mesh);
        if (prim == null) return;
        var world = r.Transform.WorldMatrix;
        var centre = world.Translation;
        float radius = prim.Radius * Batching.MaxScale(world);
        if (!Batching.SphereVisible(_planes, centre, radius)) return;
        if (_cullStamp != _stamp) BeginCulling(r.GameObject.Engine);
        float dist = Vector3.Distance(centre, _eye);
        // Past the fog's full density the fog colour covers it (an unlit surface takes only half the fog: never hidden).
        if (dist - radius > _fogHides && !r.Unlit) { InstancesInFog++; return; }
        if (_walls != null && _walls.Hides(_eyeInLayout, Vector3.Transform(centre, _toLayout), radius * _layoutScale)) { InstancesBehindWalls++; return; }
        var tex = TextureName(r.Material);
        // The level follows the size of its rounds on screen, where they come nearest: a long thin cylinder is
        // drawn as coarse as its girth allows, not as its length.
        float round = prim.Rounds == Vector3.Zero ? radius : MathF.Min(radius, RoundRadius(world, prim.Rounds));
        int detail = Batching.DetailFor(round, dist - (radius - round), _pixelsPerMetre);
        // A level that is the finer one's mesh (a box) is that level.
        while (detail > 0 && prim.Triangles[detail] == prim.Triangles[detail - 1]) detail--;
        bool mirrored = world.GetDeterminant() < 0f;
        bool blended = r.Color.A < 0.999f || !DetailSplits;
        if (!_groups.TryGetValue((r.Mesh, tex, mirrored, blended), out var family))
            _groups[(r.Mesh, tex, mirrored, blended)] = family = new InstanceGroup?[MeshData.DetailLevels];
        // See-through instances are drawn back to front in runs of one mesh and texture: a run is one group, at
        // the finest detail any of its instances needs. Solid ones are grouped by their own level of detail.
        int slot = blended ? 0 : detail;
        var g = family[slot] ??= new InstanceGroup { Prim = prim, Texture = tex, Mirrored = mirrored, Blended = blended, Detail = slot, Family = family };
        if (g.LastFrame != _stamp)
        {
            g.LastFrame = _stamp; g.Count = 0; g.Detail = blended ? detail : slot;
            g.Min = new Vector3(float.MaxValue); g.Max = new Vector3(float.MinValue);
            _groupDraws.Add(g);
        }
        else if (blended) g.Detail = Math.Min(g.Detail, detail);
        if (g.Count == g.Matrices.Length) { Array.Resize(ref g.Matrices, g.Count * 2); Array.Resize(ref g.Owners, g.Count * 2); }
        g.Owners[g.Count] = r;
        g.Matrices[g.Count++] = ViewMath.ToRaylib(Batching.PackInstance(world, r.Color, r.Emission, r.Rim, r.Tiling, r.Unlit));
        var ext = new Vector3(radius);
        g.Min = Vector3.Min(g.Min, centre - ext); g.Max = Vector3.Max(g.Max, centre + ext);
    }

    /// <summary>The largest radius of a mesh's rounds once it is placed by <paramref name="m"/> (each unit axis stretched as the matrix does).</summary>
    private static float RoundRadius(in Matrix4x4 m, Vector3 rounds) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length() * rounds.X,
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length() * rounds.Y, new Vector3(m.M31, m.M32, m.M33).Length() * rounds.Z));

    /// <summary>
    /// Settles this view's split of solid instances by level of detail before its first instanced draw. Each
    /// extra level of a mesh costs a draw: a split that saves fewer than <see cref="MinSplitSaving"/>
    /// triangles, and the smallest savings past <see cref="MaxDetailSplits"/> extra draws, are folded into the
    /// next finer level of the same mesh (never a coarser one, so nothing is drawn coarser than it asked).
    /// </summary>
    private void SettleDetails()
    {
        _settledStamp = _stamp;
        while (true)
        {
            int extra = 0;
            long least = long.MaxValue;
            InstanceGroup? fold = null, into = null;
            foreach (var g in _groupDraws)
            {
                if (g.Blended || g.Count == 0 || g.LastFrame != _stamp) continue;
                InstanceGroup? finer = null;
                for (int d = g.Detail - 1; d >= 0 && finer == null; d--)
                    if (g.Family[d] is { } f && f.LastFrame == _stamp && f.Count > 0) finer = f;
                if (finer == null) continue;
                extra++;
                long saving = (long)g.Count * (g.Prim.Triangles[finer.Detail] - g.Prim.Triangles[g.Detail]);
                if (saving < least) { least = saving; fold = g; into = finer; }
            }
            if (fold == null || extra <= MaxDetailSplits && least >= MinSplitSaving) break;
            if (into!.Matrices.Length < into.Count + fold.Count)
            {
                int size = Math.Max(into.Count + fold.Count, into.Matrices.Length * 2);
                Array.Resize(ref into.Matrices, size); Array.Resize(ref into.Owners, size);
            }
            Array.Copy(fold.Matrices, 0, into.Matrices, into.Count, fold.Count);
            Array.Copy(fold.Owners, 0, into.Owners, into.Count, fold.Count);
            into.Count += fold.Count;
            into.Min = Vector3.Min(into.Min, fold.Min); into.Max = Vector3.Max(into.Max, fold.Max);
            Array.Clear(fold.Owners, 0, fold.Count);
            fold.Count = 0;
        }
    }

    private void DrawGroup(InstanceGroup g, RenderSystem rs)
    {
        if (_settledStamp != _stamp) SettleDetails();
        if (g.Count == 0) return;
        var prog = UseLights(_instanced, g.Min, g.Max);
        prog.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture(g.Texture);
        // A mirrored instance's outside faces wind clockwise on screen: cull the other side for them.
        if (g.Mirrored) Rlgl.SetCullFace(0);
        fixed (Matrix4x4* p = g.Matrices) Raylib.DrawMeshInstanced(g.Prim.Lods[g.Detail], prog.Material, p, g.Count);
        if (g.Mirrored) Rlgl.SetCullFace(1);
        rs.DrawCalls++;
        rs.TrianglesDrawn += g.Prim.Triangles[g.Detail] * g.Count;
        if (_inOverlay) OverlayInstanceTriangles += g.Prim.Triangles[g.Detail] * g.Count;
        else { InstancesByDetail[g.Detail] += g.Count; WorldInstanceTriangles += g.Prim.Triangles[g.Detail] * g.Count; }
        for (int i = 0; i < g.Count; i++) { g.Owners[i].DrawnDetail = g.Detail; g.Owners[i].DrawnFrame = rs.FramesDrawn; g.Owners[i] = null!; }
        g.Count = 0;
    }

    private static void SetFrameUniforms(Program p, RenderSystem rs, Vector3 viewPos, SceneLook look)
    {
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.Ambient, new Vector3(look.Ambient.R, look.Ambient.G, look.Ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Fog, new Vector3(look.Fog.R, look.Fog.G, look.Fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogDensity, look.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Grain, look.Grain, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.Time, (float)(rs.Engine.Clock.RealTime % 1000.0), ShaderUniformDataType.Float);
        p.LightsGiven = -1;
    }

    /// <summary>How far back a directional light stands, in metres.</summary>
    private const float FarLight = 1e5f;
    /// <summary>The cone cosine of a light that shines all round: the spot's fade (from it to 0.3 of the way to 1) lies below −1.</summary>
    private const float OpenCone = -2f;

    /// <summary>The lights that matter most this frame: directional ones, those carried by the camera (the player's lamp), then the nearest.</summary>
    private void PickLights(RenderSystem rs, Vector3 viewPos, float fogDensity)
    {
        _lightPick.Clear();
        var camRoot = rs.ActiveCamera?.Transform.Root;
        foreach (var l in rs.Lights)
        {
            if (!l.IsActiveAndEnabled || l.CurrentIntensity <= 0f && l.Flicker <= 0f) continue;
            if (l.Type != LightType.Directional && !Reaches(l, viewPos, fogDensity)) continue;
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
            var dir = Vector3.Normalize(l.Transform.Forward);
            var col = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.CurrentIntensity;
            _lDirectional[i] = l.Type == LightType.Directional;
            _lDir[i] = dir;
            if (_lDirectional[i])
            {
                // Sunlight as a point so far back along its direction that its rays are parallel over the
                // level, with a reach so long that it fades by 1 − (distance / reach) = 0.99 (squared), made up in its colour.
                _lPos[i] = viewPos - dir * FarLight;
                _lRange[i] = FarLight * 100f;
                _lCol[i] = col / (0.99f * 0.99f);
                _lCos[i] = OpenCone;
            }
            else
            {
                _lPos[i] = l.Transform.Position;
                _lRange[i] = MathF.Max(0.01f, l.Range);
                _lCol[i] = col;
                _lCos[i] = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad) : OpenCone;
            }
        }
        _lightCount = n;
    }

    /// <summary>
    /// Whether a point or spot light can change a pixel of the view being drawn: its reach touches the view,
    /// and the nearest point it reaches is not so deep in the fog that all it could add there (its colour at
    /// full strength, with the highlight) comes to less than a quarter of a colour step.
    /// </summary>
    private bool Reaches(Light l, Vector3 viewPos, float fogDensity)
    {
        float range = MathF.Max(0.01f, l.Range);
        var p = l.Transform.Position;
        if (!Batching.SphereVisible(_planes, p, range)) return false;
        float near = Vector3.Distance(p, viewPos) - range;
        if (fogDensity <= 0f || near <= 0f) return true;
        float strongest = MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B)) * MathF.Max(l.CurrentIntensity, 0f) * 1.2f;
        if (strongest <= 0f) return false;
        float fogged = fogDensity * near;
        // Left after the fog: e^-(density × distance)², against a quarter of 1/255.
        return fogged * fogged < MathF.Log(strongest * 1020f);
    }

    /// <summary>
    /// The program to draw a box with: the one with the fewest light slots that hold the frame's lights reaching
    /// the box (a light beyond its range adds nothing there), given those lights and no light in its other slots.
    /// </summary>
    private Program UseLights(Program[] programs, Vector3 min, Vector3 max) => UseLightSet(programs, LightsReaching(min, max));

    /// <summary>The frame's lights (bits, in the order they were picked) whose reach touches a box.</summary>
    private int LightsReaching(Vector3 min, Vector3 max)
    {
        int set = 0;
        if (_lit)
            for (int i = 0; i < _lightCount; i++)
                if (_lDirectional[i] || Batching.SphereTouchesBox(_lPos[i], _lRange[i], min, max)) set |= 1 << i;
        return set;
    }

    /// <summary>The program with the fewest light slots that hold the lights of <paramref name="set"/>, given those lights.</summary>
    private Program UseLightSet(Program[] programs, int set)
    {
        int count = System.Numerics.BitOperations.PopCount((uint)set);
        int b = 0;
        while (Shaders.LightSlots[b] < count) b++;
        var p = programs[b];
        if (!_lit || set == p.LightsGiven) return p;
        p.LightsGiven = set;
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if ((set & 1 << i) == 0) continue;
            _sPos[n] = _lPos[i]; _sBack[n] = -_lDir[i]; _sCol[n] = _lCol[i]; _sInvRange[n] = 1f / _lRange[i]; _sCone[n] = Cone(_lCos[i]);
            n++;
        }
        for (; n < p.Slots; n++)
        {
            _sPos[n] = _eye; _sBack[n] = -Vector3.UnitY; _sCol[n] = Vector3.Zero; _sInvRange[n] = 1f; _sCone[n] = Cone(OpenCone);
        }
        if (p.Slots == 0) return p;
        var s = p.Shader;
        Raylib.SetShaderValueV(s, p.LightPos, _sPos, ShaderUniformDataType.Vec3, p.Slots);
        Raylib.SetShaderValueV(s, p.LightBack, _sBack, ShaderUniformDataType.Vec3, p.Slots);
        Raylib.SetShaderValueV(s, p.LightColor, _sCol, ShaderUniformDataType.Vec3, p.Slots);
        Raylib.SetShaderValueV(s, p.LightInvRange, _sInvRange, ShaderUniformDataType.Float, p.Slots);
        Raylib.SetShaderValueV(s, p.LightCone, _sCone, ShaderUniformDataType.Vec2, p.Slots);
        return p;
    }

    /// <summary>
    /// A cone's fade as the scale and offset that take the cosine to the light's axis onto 0..1: 0 at the
    /// cone's edge (cosine <paramref name="cos"/>), 1 from 0.3 of the way in; a light that shines all round
    /// is 1 everywhere.
    /// </summary>
    internal static Vector2 Cone(float cos)
    {
        if (cos <= -1f) return new Vector2(0f, 1f);
        float scale = 1f / (0.3f * (1f - MathF.Min(cos, 0.99999f)));
        return new Vector2(scale, -cos * scale);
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
            rs.DrawCalls++;
           
            rs.TrianglesDrawn += pool.Count * 2;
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
        foreach (var p in _primitives.Values)
            if (p != null) foreach (var m in p.Lods.DistinctBy(m => m.VaoId)) Raylib.UnloadMesh(m);
        foreach (var (_, parts) in _levels.Values) foreach (var g in parts) Unload(g);
        foreach (var g in _propMeshes) Unload(g);
        var seen = new HashSet<uint>();
        foreach (var t in _textures.Values) if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        _picture.Release();
        _kept.Release();
        _keptValid = false; _haveLastUi = false;
        _primitives.Clear(); _levels.Clear(); _textures.Clear(); _propMeshes.Clear();
        foreach (var p in _merged.Concat(_instanced).Concat(_layout))
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
    }
}
