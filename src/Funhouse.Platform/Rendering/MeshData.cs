using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// A triangle mesh on the CPU: positions, normals, texture coordinates and indices. Primitives are unit
/// sized (a box of side 1, a sphere of diameter 1, ...) and scaled by the object's transform.
/// Winding: our world is left-handed and the projection keeps it unmirrored, so a triangle seen from the
/// side its normal points to must turn counter-clockwise on screen. That means the numeric cross product
/// (b − a) × (c − a) points against the outward normal; <see cref="AddTriangle"/> orders every triangle so.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> UVs = new();
    public readonly List<int> Indices = new();
    /// <summary>
    /// Vertex colours (r, g, b, glow) or null for plain white. The colour multiplies the material's; glow 0..1
    /// is how much of the surface shines by itself (1 = fully self-lit), so one mesh can carry a dark gun
    /// body and its glowing sights. Built models use it to draw many parts in one call.
    /// </summary>
    public List<Vector4>? Colors;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); UVs.Add(uv);
        Colors?.Add(Vector4.One with { W = 0f });
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so that it faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(cross, outward) > 0f) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Adds a triangle facing the average of its vertex normals.</summary>
    public void AddTriangle(int a, int b, int c) => AddTriangle(a, b, c, Normals[a] + Normals[b] + Normals[c]);

    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>Appends another mesh transformed by <paramref name="m"/> (row-vector convention).</summary>
    public void Append(MeshData other, Matrix4x4 m)
    {
        int baseIndex = Positions.Count;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0f;
        if (other.Colors != null && Colors == null)
        {
            Colors = new List<Vector4>(Positions.Count + other.VertexCount);
            for (int i = 0; i < Positions.Count; i++) Colors.Add(new Vector4(1, 1, 1, 0));
        }
        for (int i = 0; i < other.VertexCount; i++)
        {
            Colors?.Add(other.Colors?[i] ?? new Vector4(1, 1, 1, 0));
            Positions.Add(Vector3.Transform(other.Positions[i], m));
            var n = Vector3.TransformNormal(other.Normals[i], nm);
            Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            UVs.Add(other.UVs[i]);
        }
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + baseIndex, b = other.Indices[i + 1] + baseIndex, c = other.Indices[i + 2] + baseIndex;
            if (mirrored) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    // ---- primitives ----------------------------------------------------------------------------

    public static readonly string[] PrimitiveNames = ["box", "sphere", "cylinder", "capsule", "cone", "plane"];

    /// <summary>A unit primitive by name, or null for an unknown name.</summary>
    public static MeshData? Primitive(string name) => Primitive(name, 0);

    /// <summary>Levels of detail a primitive comes in: 0 full, then fewer segments for when it is small on screen.</summary>
    public const int DetailLevels = 3;

    /// <summary>
    /// A unit primitive with fewer segments at higher <paramref name="detail"/> levels (0 = full; boxes and planes
    /// have one level; built models are built coarser, see <see cref="ModelBuilder.Build(int)"/>). Slices stay
    /// multiples of four and sphere stacks even, so every level reaches the same extremes as the full one.
    /// </summary>
    public static MeshData? Primitive(string name, int detail) => detail <= 0 ? FullPrimitive(name) : name.ToLowerInvariant() switch
    {
        "sphere" => detail == 1 ? Sphere(12, 8) : Sphere(8, 6),
        "cylinder" => Cylinder(detail == 1 ? 12 : 8, 0.5f, 0.5f, true),
        "cone" => Cylinder(detail == 1 ? 12 : 8, 0.5f, 0f, true),
        "capsule" => detail == 1 ? Capsule(12, 4) : Capsule(8, 2),
        "box" or "cube" or "plane" or "quad" => FullPrimitive(name),
        _ => Models.Build(name, Math.Min(detail, DetailLevels - 1)),
    };

    private static MeshData? FullPrimitive(string name) => name.ToLowerInvariant() switch
    {
        "box" or "cube" => Box(Vector3.One, 1f),
        "sphere" => Sphere(24, 16),
        "cylinder" => Cylinder(24, 0.5f, 0.5f, true),
        "cone" => Cylinder(24, 0.5f, 0f, true),
        "capsule" => Capsule(24, 8),
        "plane" or "quad" => Plane(),
        _ => Models.Build(name),
    };

    /// <summary>A box centred on the origin; texture coordinates run <paramref name="uvPerUnit"/> times per world unit on each face.</summary>
    public static MeshData Box(Vector3 size, float uvPerUnit, Vector3 center = default)
    {
        var m = new MeshData();
        AddBox(m, center, size, uvPerUnit);
        return m;
    }

    /// <summary>Adds the six faces of an axis-aligned box.</summary>
    public static void AddBox(MeshData m, Vector3 c, Vector3 size, float uvPerUnit)
    {
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two in-plane axes for this face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : new Vector3(-n.Z, 0, n.X);
            Vector3 v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h)), hn = MathF.Abs(Vector3.Dot(n, h));
            var fc = c + n * hn;
            float su = hu * 2f * uvPerUnit, sv = hv * 2f * uvPerUnit;
            if (uvPerUnit <= 0f) { su = 1f; sv = 1f; }
            // UV origin at the face's world-aligned corner so merged walls tile continuously.
            float ou = uvPerUnit > 0f ? Vector3.Dot(fc - u * hu, u) * uvPerUnit : 0f;
            float ov = uvPerUnit > 0f ? Vector3.Dot(fc - v * hv, v) * uvPerUnit : 0f;
            int a = m.AddVertex(fc - u * hu - v * hv, n, new Vector2(ou, ov + sv));
            int b = m.AddVertex(fc + u * hu - v * hv, n, new Vector2(ou + su, ov + sv));
            int d = m.AddVertex(fc + u * hu + v * hv, n, new Vector2(ou + su, ov));
            int e = m.AddVertex(fc - u * hu + v * hv, n, new Vector2(ou, ov));
            m.AddQuad(a, b, d, e, n);
        }
    }

    /// <summary>A flat square of side 1 in the XZ plane facing +Y.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        int a = m.AddVertex(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 1));
        int b = m.AddVertex(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 1));
        int c = m.AddVertex(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 0));
        int d = m.AddVertex(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 0));
        m.AddQuad(a, b, c, d, Vector3.UnitY);
        return m;
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        for (int i = 0; i <= stacks; i++)
        {
            float v = i / (float)stacks, phi = v * MathF.PI;
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.AddVertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        Grid(m, slices, stacks);
        return m;
    }

    private static void Grid(MeshData m, int slices, int stacks, int start = 0)
    {
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row + 1, d = a + row;
                var outward = m.Normals[a] + m.Normals[b] + m.Normals[c] + m.Normals[d];
                if (m.Positions[a] != m.Positions[b]) m.AddTriangle(a, b, c, outward);
                if (m.Positions[c] != m.Positions[d]) m.AddTriangle(a, c, d, outward);
            }
    }

    /// <summary>A cylinder (or cone when the top radius is 0) of height 1 centred on the origin.</summary>
    public static MeshData Cylinder(int slices, float bottom, float top, bool caps)
    {
        var m = new MeshData();
        float slope = bottom - top; // radius change over the height of 1
        for (int i = 0; i <= 1; i++)
        {
            float y = i - 0.5f, r = i == 0 ? bottom : top;
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices, th = u * MathF.Tau;
                var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                m.AddVertex(dir * r + new Vector3(0, y, 0), n, new Vector2(u, 1 - i));
            }
        }
        int row = slices + 1;
        for (int j = 0; j < slices; j++)
        {
            int a = j, b = j + 1, c = row + j + 1, d = row + j;
            var outward = m.Normals[a] + m.Normals[b];
            m.AddTriangle(a, b, c, outward);
            if (top > 0f) m.AddTriangle(a, c, d, outward);
        }
        if (caps)
        {
            Cap(m, slices, -0.5f, bottom, -Vector3.UnitY);
            if (top > 0f) Cap(m, slices, 0.5f, top, Vector3.UnitY);
        }
        return m;
    }

    private static void Cap(MeshData m, int slices, float y, float r, Vector3 n)
    {
        int centre = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float th = j / (float)slices * MathF.Tau;
            m.AddVertex(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int j = 0; j < slices; j++) m.AddTriangle(centre, first + j, first + j + 1, n);
    }

    /// <summary>A capsule of height 2 and diameter 1 (the usual character capsule), centred on the origin.</summary>
    public static MeshData Capsule(int slices, int capStacks)
    {
        var m = new MeshData();
        const float r = 0.5f, half = 0.5f;
        int stacks = capStacks * 2 + 1;
        for (int i = 0; i <= stacks; i++)
        {
            // Upper hemisphere rows, one straight band, lower hemisphere rows.
            float phi; float yOff;
            if (i <= capStacks) { phi = i / (float)capStacks * MathF.PI / 2f; yOff = half; }
            else { phi = MathF.PI / 2f + (i - capStacks - 1) / (float)capStacks * MathF.PI / 2f; yOff = -half; }
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = n * r + new Vector3(0, yOff, 0);
                m.AddVertex(p, n, new Vector2(u, (1f - (p.Y + 1f) / 2f)));
            }
        }
        Grid(m, slices, stacks);
        return m;
    }
}
