using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// How the world is cut into few draws. Props that stand still are merged, per texture and layer, into one
/// mesh for each square cell of <see cref="PropCellSize"/> metres (the level layouts are cut finer, see
/// <see cref="LevelGeometry.LayoutCellSize"/>, and drawn in groups, see <see cref="GroupCells"/>); whatever moves is drawn
/// instanced, one draw per mesh and texture. A prop counts as standing still once its world matrix and look
/// have not changed for <see cref="State.StillNeeded"/> frames; when it moves again it leaves its cell's mesh
/// (which is rebuilt off the main thread while its members are drawn instanced) and must then stand still
/// four times as long before it is merged again, so that a door that opens now and then does not keep its
/// cell busy. This part is pure: no GPU, so it is tested headless.
/// </summary>
public static class Batching
{
    /// <summary>Side of the square cells <see cref="CellOf"/> counts in by default, in metres.</summary>
    public const float CellSize = 24f;
    /// <summary>
    /// Side of the square cells that still props are merged in, in metres: larger than the layout's, because a
    /// cell's props are few triangles and a draw each costs more than drawing them out of view.
    /// </summary>
    public const float PropCellSize = 96f;
    /// <summary>Frames a prop must stand still before it is first merged.</summary>
    public const int FirstStill = 3;

    /// <summary>A renderer's batching state.</summary>
    internal sealed class State
    {
        public int SeenVersion = int.MinValue, SeenLook = int.MinValue;
        public Matrix4x4 SeenMatrix;
        public int StillFrames;
        public int StillNeeded = FirstStill;
        public PropChunk? Chunk;
    }

    private static readonly Dictionary<(string, int), MeshData?> _primitives = new();

    /// <summary>
    /// A unit primitive's or built model's triangles at a level of detail, made once and shared (never changed
    /// afterwards, so workers may read them). A level with nothing to simplify (a box, a plane, a model of
    /// boxes) is the full mesh itself, so the device uploads it once.
    /// </summary>
    public static MeshData? PrimitiveData(string name, int detail = 0)
    {
        detail = Math.Clamp(detail, 0, MeshData.DetailLevels - 1);
        if (detail > 0 && name.ToLowerInvariant() is "box" or "cube" or "plane" or "quad") detail = 0;
        lock (_primitives)
        {
            if (_primitives.TryGetValue((name, detail), out var m)) return m;
            m = MeshData.Primitive(name, detail);
            if (detail > 0 && m != null)
            {
                var finer = PrimitiveData(name, detail - 1);
                if (finer != null && finer.TriangleCount == m.TriangleCount) m = finer;
            }
            _primitives[(name, detail)] = m;
            return m;
        }
    }

    /// <summary>Radius on screen (pixels) above which a moving primitive is drawn in full detail, and above which at the middle level.</summary>
    public const float FullDetailPixels = 48f, MiddleDetailPixels = 14f;

    /// <summary>The level of detail for a primitive of <paramref name="radius"/> metres seen from <paramref name="distance"/> metres.</summary>
    public static int DetailFor(float radius, float distance, float pixelsPerMetre)
    {
        float px = radius * pixelsPerMetre / MathF.Max(distance, 0.01f);
        return px >= FullDetailPixels ? 0 : px >= MiddleDetailPixels ? 1 : 2;
    }

    public static (int X, int Z) CellOf(Vector3 p, float size = CellSize) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));

    /// <summary>The look of an instance packed into the unused last column of its (row-vector) model matrix.</summary>
    public static Matrix4x4 PackInstance(Matrix4x4 world, Color tint, Color emission, Color rim, float tiling, bool unlit)
    {
        world.M14 = Pack(tint);
        world.M24 = Pack(rim);
        world.M34 = Pack(emission);
        float t = Math.Clamp(MathF.Round((tiling <= 0f ? 1f : tiling) * 16f), 1f, 65535f);
        float w = B(tint.A) + 256f * t;
        world.M44 = unlit ? -w : w;
        return world;
    }

    /// <summary>The tint's alpha, the texture repeats and the unlit flag back from a packed instance matrix.</summary>
    public static (float Alpha, float Tiling, bool Unlit) UnpackRest(in Matrix4x4 packed)
    {
        float w = MathF.Abs(packed.M44);
        return (w % 256f / 255f, MathF.Floor(w / 256f) / 16f, packed.M44 < 0f);
    }

    /// <summary>Red, green and blue, 8 bits each, as a whole number a float holds exactly.</summary>
    public static float Pack(Color c) => B(c.R) * 65536 + B(c.G) * 256 + B(c.B);

    public static Color Unpack(float p)
    {
        int v = (int)p;
        return new Color((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f, 1f);
    }

    private static int B(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The four side planes and the far plane of a view (row vectors: clip = p × view × projection), normalised.</summary>
    public static void FrustumPlanes(Matrix4x4 viewProj, Span<Vector4> planes)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 - c3;
        for (int i = 0; i < 5; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 c, float radius)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        return true;
    }

    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            // The box's corner farthest along the plane's normal.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }

    /// <summary>The light slots of the world program that holds <paramref name="lights"/> (bits): the smallest of <see cref="Shaders.LightSlots"/> that is enough.</summary>
    public static int SlotsFor(int lights)
    {
        int n = System.Numerics.BitOperations.PopCount((uint)lights);
        foreach (var s in Shaders.LightSlots) if (s >= n) return s;
        return Shaders.MaxLights;
    }

    /// <summary>
    /// Gathers cells into few draws. Cell i belongs to material <paramref name="part"/>[i], is reached by the
    /// lights <paramref name="lights"/>[i] (bits) and covers <paramref name="weight"/>[i] of the screen. Cells
    /// of a material with the same lights go together; then, while there are more than
    /// <paramref name="budget"/> groups (never fewer than one per material), or while it costs nothing, the
    /// two groups of a material whose joining adds the least shading go together: the light slots each pixel
    /// of the joined group pays, times its share of the screen, against what the two paid apart. A group
    /// takes every light of its cells. Fills <paramref name="groupOf"/> (each cell's group, 0..count − 1) and
    /// <paramref name="groupLights"/> (each group's lights) and returns the number of groups.
    /// </summary>
    public static int GroupCells(ReadOnlySpan<int> part, ReadOnlySpan<int> lights, ReadOnlySpan<float> weight, int budget,
        Span<int> groupOf, Span<int> groupLights)
    {
        int n = part.Length;
        if (n == 0) return 0;
        // Groups as the first cell of each: g's part, lights, weight; merged ones point on (union-find).
        Span<int> gPart = n <= 256 ? stackalloc int[n] : new int[n];
        Span<float> gWeight = n <= 256 ? stackalloc float[n] : new float[n];
        Span<int> into = n <= 256 ? stackalloc int[n] : new int[n];
        int count = 0, parts = 0;
        for (int i = 0; i < n; i++)
        {
            int g = -1;
            for (int k = 0; k < count; k++) if (gPart[k] == part[i] && groupLights[k] == lights[i]) { g = k; break; }
            if (g < 0)
            {
                g = count++;
                gPart[g] = part[i]; groupLights[g] = lights[i]; gWeight[g] = 0f; into[g] = -1;
                bool newPart = true;
                for (int k = 0; k < g; k++) if (gPart[k] == part[i]) { newPart = false; break; }
                if (newPart) parts++;
            }
            groupOf[i] = g;
            gWeight[g] += weight[i];
        }
        budget = Math.Max(budget, parts);
        int live = count;
        while (live > 1)
        {
            int bestA = -1, bestB = -1;
            float best = float.MaxValue;
            for (int a = 0; a < count; a++)
            {
                if (into[a] >= 0) continue;
                for (int b = a + 1; b < count; b++)
                {
                    if (into[b] >= 0 || gPart[b] != gPart[a]) continue;
                    float cost = (gWeight[a] + gWeight[b]) * SlotsFor(groupLights[a] | groupLights[b])
                                 - gWeight[a] * SlotsFor(groupLights[a]) - gWeight[b] * SlotsFor(groupLights[b]);
                    if (cost < best) { best = cost; bestA = a; bestB = b; }
                }
            }
            if (bestA < 0 || live <= budget && best > 0f) break;
            groupLights[bestA] |= groupLights[bestB];
            gWeight[bestA] += gWeight[bestB];
            into[bestB] = bestA;
            live--;
        }
        // Number the groups left 0..live − 1 and send each cell to the group its own ended in.
        Span<int> number = n <= 256 ? stackalloc int[n] : new int[n];
        int next = 0;
        for (int g = 0; g < count; g++) number[g] = into[g] < 0 ? next++ : -1;
        for (int i = 0; i < n; i++)
        {
            int g = groupOf[i];
            while (into[g] >= 0) g = into[g];
            groupOf[i] = number[g];
        }
        for (int g = 0; g < count; g++) if (into[g] < 0) groupLights[number[g]] = groupLights[g];
        return live;
    }

    /// <summary>Whether a sphere (a point light's reach) touches a box.</summary>
    public static bool SphereTouchesBox(Vector3 c, float r, Vector3 min, Vector3 max)
        => Vector3.DistanceSquared(Vector3.Clamp(c, min, max), c) <= r * r;

    /// <summary>The radius of a mesh around its origin.</summary>
    public static float Radius(MeshData m)
    {
        float r = 0f;
        foreach (var p in m.Positions) r = MathF.Max(r, p.LengthSquared());
        return MathF.Sqrt(r);
    }

    /// <summary>How much a matrix stretches at most (the longest of its three axes).</summary>
    public static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// Notes this frame's state of a renderer: whether it moved or changed its look since last seen.
    /// Returns true when it should leave its merged mesh (it moved while merged).
    /// </summary>
    internal static bool Observe(MeshRenderer r, State s)
    {
        int v = r.Transform.Version;
        bool changed = false;
        if (v != s.SeenVersion)
        {
            s.SeenVersion = v;
            var m = r.Transform.WorldMatrix;
            if (m != s.SeenMatrix) { s.SeenMatrix = m; changed = true; }
        }
        if (r.LookVersion != s.SeenLook) { s.SeenLook = r.LookVersion; changed = true; }
        if (!changed) { if (s.StillFrames < int.MaxValue) s.StillFrames++; return false; }
        s.StillFrames = 0;
        if (s.Chunk == null) return false;
        s.StillNeeded = Math.Min(s.StillNeeded * 4, 1 << 20);
        return true;
    }
}

/// <summary>The props of one texture, layer and cell that stand still, and their merged mesh once built.</summary>
internal sealed class PropChunk
{
    public readonly string Texture;
    public readonly int Layer;
    public readonly List<MeshRenderer> Members = new();
    /// <summary>Bumped when the members change; a build made for an older generation is thrown away.</summary>
    public int Generation;
    public int BuiltGeneration = -1;
    public Task<MergedMesh>? Pending;
    public int PendingGeneration;
    /// <summary>The GPU side (owned by the render device).</summary>
    public object? Gpu;
    public Vector3 Min, Max;

    public PropChunk(string texture, int layer) { Texture = texture; Layer = layer; }

    public bool Ready => BuiltGeneration == Generation && Gpu != null;
}

/// <summary>One piece of a merged mesh: at most 65 535 vertices (GL indexes with 16 bits here).</summary>
internal sealed class MergedPiece
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<uint> Colors = new();      // RGBA8, red in the lowest byte
    public readonly List<Vector4> Extras = new();   // emission rgb, unlit
    public readonly List<ushort> Indices = new();
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    public int TriangleCount => Indices.Count / 3;
}

/// <summary>Meshes merged on the CPU, in world space, with their looks in the vertices.</summary>
internal sealed class MergedMesh
{
    public const int MaxVertices = 65535;
    public readonly List<MergedPiece> Pieces = new();
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    public int TriangleCount { get { int n = 0; foreach (var p in Pieces) n += p.TriangleCount; return n; } }

    public void Add(MeshData src, Matrix4x4 world, Color tint, Color emission, Color rim, float tiling, bool unlit)
    {
        if (src.VertexCount == 0) return;
        if (Pieces.Count == 0 || Pieces[^1].Positions.Count + src.VertexCount > MaxVertices) Pieces.Add(new MergedPiece());
        var piece = Pieces[^1];
        int baseIndex = piece.Positions.Count;
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0f;
        uint col = (uint)B(tint.R) | (uint)B(tint.G) << 8 | (uint)B(tint.B) << 16 | (uint)B(tint.A) << 24;
        var extra = new Vector4(Batching.Pack(emission), Batching.Pack(rim), 0f, unlit ? 1f : 0f);
        var colors = src.Colors;
        float t = tiling <= 0f ? 1f : tiling;
        for (int i = 0; i < src.VertexCount; i++)
        {
            var p = Vector3.Transform(src.Positions[i], world);
            piece.Positions.Add(p);
            var n = Vector3.TransformNormal(src.Normals[i], nm);
            piece.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            piece.UVs.Add(src.UVs[i] * t);
            if (colors == null) { piece.Colors.Add(col); piece.Extras.Add(extra); }
            else
            {
                // A built model's own colour multiplies the tint; its fourth part is the glow.
                var c = colors[i];
                piece.Colors.Add((uint)B(tint.R * c.X) | (uint)B(tint.G * c.Y) << 8 | (uint)B(tint.B * c.Z) << 16 | (uint)B(tint.A) << 24);
                piece.Extras.Add(extra with { Z = c.W });
            }
            piece.Min = Vector3.Min(piece.Min, p); piece.Max = Vector3.Max(piece.Max, p);
        }
        for (int i = 0; i < src.Indices.Count; i += 3)
        {
            int a = src.Indices[i] + baseIndex, b = src.Indices[i + 1] + baseIndex, c = src.Indices[i + 2] + baseIndex;
            if (mirrored) (b, c) = (c, b);
            piece.Indices.Add((ushort)a); piece.Indices.Add((ushort)b); piece.Indices.Add((ushort)c);
        }
        Min = Vector3.Min(Min, piece.Min); Max = Vector3.Max(Max, piece.Max);
    }

    private static int B(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
