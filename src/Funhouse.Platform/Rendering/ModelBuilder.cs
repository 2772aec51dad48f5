using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// Builds one mesh from many painted parts (boxes, tubes, balls, wedges), so that a gun or a hand of twenty
/// parts is drawn in a single call. Each part carries its colour and glow in the vertex colours
/// (<see cref="MeshData.Colors"/>); the material and tint of the renderer apply on top. Positions are in
/// metres in the model's own space: +Z forward, +Y up, +X right.
/// The parts are kept, so the same model can be built at each level of detail (<see cref="Build(int)"/>):
/// balls and tubes with fewer segments, and at the coarsest level the parts too small to cover a pixel left
/// out, so long as the model keeps its bounds.
/// </summary>
public sealed class ModelBuilder
{
    /// <summary>A part: its unit mesh at each level of detail, where it goes, its paint (colour and glow) and whether it is a ball.</summary>
    private readonly record struct Piece(MeshData[] Units, Matrix4x4 M, Vector4 Paint, bool Ball = false);

    private readonly List<Piece> _pieces = new();
    private Vector4 _paint = new(1, 1, 1, 0);
    private static readonly MeshData UnitBox = MeshData.Box(Vector3.One, 0f);
    /// <summary>The ball at each level: slices a multiple of four and an even number of stacks, so every level reaches the same extremes.</summary>
    private static readonly MeshData[] UnitBall = [MeshData.Sphere(12, 8), MeshData.Sphere(8, 6), MeshData.Sphere(8, 4)];
    /// <summary>At the coarsest level a part whose longest side is under this share of the model's is left out.</summary>
    public const float SmallPart = 1f / 24f;
    /// <summary>
    /// A ball whose longest side is under this share of the model's is made of the middle level's ball even at
    /// full detail: seen at the same distance as the model's big rounds, its facets are no larger on screen.
    /// </summary>
    public const float SmallBall = 1f / 4f;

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
    {
        _pieces.Add(new Piece(UnitBall, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(centre), _paint, Ball: true));
        return this;
    }

    /// <summary>A tube from <paramref name="a"/> to <paramref name="b"/>, radius <paramref name="ra"/> at a and <paramref name="rb"/> at b (0 for a point).</summary>
    public ModelBuilder Tube(Vector3 a, Vector3 b, float ra, float rb = -1f, int slices = 12, bool caps = true)
    {
        if (rb < 0f) rb = ra;
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f) return this;
        float big = MathF.Max(ra, rb);
        var units = new MeshData[MeshData.DetailLevels];
        for (int d = 0; d < units.Length; d++)
        {
            int n = TubeSlices(slices, d);
            units[d] = d > 0 && n == TubeSlices(slices, d - 1) ? units[d - 1] : MeshData.Cylinder(n, ra / big * 0.5f, rb / big * 0.5f, caps);
        }
        var m = Matrix4x4.CreateScale(big * 2f, len, big * 2f) * Matrix4x4.CreateFromQuaternion(FromUp(axis / len))
                * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        return Add(units, m);
    }

    /// <summary>
    /// Segments round a tube at a level of detail: as asked at full detail, then at most 8 (never more than
    /// asked). Eight keeps a segment at each quarter turn, so the tube reaches as far out as the full one.
    /// </summary>
    public static int TubeSlices(int slices, int detail) => detail <= 0 ? slices : Math.Min(slices, 8);

    /// <summary>Adds any mesh transformed by <paramref name="m"/>, painted in the current colour (the same mesh at every level of detail).</summary>
    public ModelBuilder Part(MeshData unit, Matrix4x4 m)
    {
        var units = new MeshData[MeshData.DetailLevels];
        Array.Fill(units, unit);
        return Add(units, m);
    }

    private ModelBuilder Add(MeshData[] units, Matrix4x4 m)
    {
        _pieces.Add(new Piece(units, m, _paint));
        return this;
    }

    /// <summary>The model built so far, mirrored left to right (a left hand from a right one).</summary>
    public ModelBuilder Mirrored()
    {
        var result = new ModelBuilder();
        var flip = Matrix4x4.CreateScale(-1f, 1f, 1f);
        foreach (var p in _pieces) result._pieces.Add(p with { M = p.M * flip });
        result._paint = _paint;
        return result;
    }

    /// <summary>The model at full detail.</summary>
    public MeshData Build() => Build(0);

    /// <summary>
    /// The model at a level of detail (0 = full, up to <see cref="MeshData.DetailLevels"/> − 1): the same parts
    /// in the same paint with fewer segments on their rounds; at the coarsest level the parts smaller than
    /// <see cref="SmallPart"/> of the model are left out unless they reach its bounds or no other part shows their paint.
    /// </summary>
    public MeshData Build(int detail)
    {
        detail = Math.Clamp(detail, 0, MeshData.DetailLevels - 1);
        bool dropSmall = detail == MeshData.DetailLevels - 1 && detail > 0;
        var boxes = new (Vector3 Min, Vector3 Max)[_pieces.Count];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < _pieces.Count; i++)
        {
            boxes[i] = BoundsOf(_pieces[i].Units[0], _pieces[i].M);
            min = Vector3.Min(min, boxes[i].Min); max = Vector3.Max(max, boxes[i].Max);
        }
        var size = max - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z)), small = longest * SmallPart, edge = small * 0.01f;
        // Left out at the coarsest level: small parts clear of the model's bounds whose paint a kept part shows too.
        var drop = new bool[_pieces.Count];
        if (dropSmall)
        {
            var kept = new HashSet<Vector4>();
            for (int i = 0; i < _pieces.Count; i++)
            {
                var (bmin, bmax) = boxes[i];
                var s = bmax - bmin;
                var room = Vector3.Min(bmin - min, max - bmax);
                drop[i] = MathF.Max(s.X, MathF.Max(s.Y, s.Z)) < small && MathF.Min(room.X, MathF.Min(room.Y, room.Z)) > edge;
                if (!drop[i]) kept.Add(_pieces[i].Paint);
            }
            for (int i = 0; i < _pieces.Count; i++) if (drop[i] && !kept.Contains(_pieces[i].Paint)) drop[i] = false;
        }
        var mesh = new MeshData { Colors = new() };
        for (int i = 0; i < _pieces.Count; i++)
        {
            if (drop[i]) continue;
            var p = _pieces[i];
            var s = boxes[i].Max - boxes[i].Min;
            var unit = p.Units[detail];
            if (detail == 0 && p.Ball && MathF.Max(s.X, MathF.Max(s.Y, s.Z)) < longest * SmallBall) unit = p.Units[1];
            int first = mesh.VertexCount;
            mesh.Append(unit, p.M);
            for (int v = first; v < mesh.VertexCount; v++) mesh.Colors![v] = p.Paint;
        }
        return mesh;
    }

    private static (Vector3 Min, Vector3 Max) BoundsOf(MeshData unit, Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in unit.Positions)
        {
            var q = Vector3.Transform(p, m);
            min = Vector3.Min(min, q); max = Vector3.Max(max, q);
        }
        return (min, max);
    }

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
