using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// Builds one mesh from many painted parts (boxes, tubes, balls, wedges), so that a gun or a hand of twenty
/// parts is drawn in a single call. Each part carries its colour and glow in the vertex colours
/// (<see cref="MeshData.Colors"/>); the material and tint of the renderer apply on top. Positions are in
/// metres in the model's own space: +Z forward, +Y up, +X right.
/// </summary>
public sealed class ModelBuilder
{
    private readonly MeshData _mesh = new() { Colors = new() };
    private Vector4 _paint = new(1, 1, 1, 0);
    private static readonly MeshData UnitBox = MeshData.Box(Vector3.One, 0f);
    private static readonly MeshData UnitBall = MeshData.Sphere(12, 8);

    /// <summary>The colour (and glow, 0 = lit by lamps only, 1 = shining by itself) of the parts added next.</summary>
    public ModelBuilder Paint(Color c, float glow = 0f)
    {
        _paint = new Vector4(c.R, c.G, c.B, Math.Clamp(glow, 0f, 1f));
        return this;
    }

    public ModelBuilder Paint(string hex, float glow = 0f)
        => Color.TryParse(hex, out var c) ? Paint(c, glow) : throw new ArgumentException($"not a colour: {hex}");

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by Euler angles in degrees.</summary>
    public ModelBuilder Box(Vector3 centre, Vector3 size, Vector3 euler = default)
        => Part(UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(centre));

    /// <summary>An ellipsoid with the given diameters.</summary>
    public ModelBuilder Ball(Vector3 centre, Vector3 size, Vector3 euler = default)
        => Part(UnitBall, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(centre));

    /// <summary>A tube from <paramref name="a"/> to <paramref name="b"/>, radius <paramref name="ra"/> at a and <paramref name="rb"/> at b (0 for a point).</summary>
    public ModelBuilder Tube(Vector3 a, Vector3 b, float ra, float rb = -1f, int slices = 12, bool caps = true)
    {
        if (rb < 0f) rb = ra;
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f) return this;
        float big = MathF.Max(ra, rb);
        var unit = MeshData.Cylinder(slices, ra / big * 0.5f, rb / big * 0.5f, caps);
        var m = Matrix4x4.CreateScale(big * 2f, len, big * 2f) * Matrix4x4.CreateFromQuaternion(FromUp(axis / len))
                * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        return Part(unit, m);
    }

    /// <summary>Adds any mesh transformed by <paramref name="m"/>, painted in the current colour.</summary>
    public ModelBuilder Part(MeshData unit, Matrix4x4 m)
    {
        int first = _mesh.VertexCount;
        _mesh.Append(unit, m);
        for (int i = first; i < _mesh.VertexCount; i++) _mesh.Colors![i] = _paint;
        return this;
    }

    /// <summary>Adds everything built so far again, mirrored left to right (a left hand from a right one).</summary>
    public ModelBuilder Mirrored()
    {
        var copy = new MeshData { Colors = new() };
        copy.Append(_mesh, Matrix4x4.Identity);
        var result = new ModelBuilder();
        result._mesh.Append(copy, Matrix4x4.CreateScale(-1f, 1f, 1f));
        return result;
    }

    public MeshData Build() => _mesh;

    /// <summary>The rotation that turns +Y onto <paramref name="dir"/>.</summary>
    public static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float d = Vector3.Dot(up, dir);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
