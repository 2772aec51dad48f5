namespace Funhouse.Platform.Rendering;

/// <summary>
/// The interface's icons, drawn as shaded shapes: white where the image's colour shows at full strength,
/// grey for shading and outlines, transparent around. "bullets" (ammunition), "key", "cagekey", "gem",
/// "coin", "pistolicon" and "flame".
/// </summary>
public static partial class ProceduralTextures
{
    public static readonly string[] IconNames = ["bullets", "key", "cagekey", "gem", "coin", "pistolicon", "flame"];

    private static Func<int, int, (float R, float G, float B, float A)>? Icon(string name)
    {
        Func<float, float, (float Shade, float Alpha)>? f = name switch
        {
            "bullets" => Bullets,
            "key" => (u, v) => Key(u, v, ornate: false),
            "cagekey" => (u, v) => Key(u, v, ornate: true),
            "gem" => Gem,
            "coin" => Coin,
            "pistolicon" => PistolIcon,
            "flame" => Flame,
            _ => null,
        };
        if (f == null) return null;
        return (x, y) =>
        {
            var (shade, alpha) = f((x + 0.5f) / 128f, (y + 0.5f) / 128f);
            return (shade, shade, shade, alpha);
        };
    }

    /// <summary>Coverage of a rectangle with soft edges (u, v and the box in 0..1 of the icon).</summary>
    private static float BoxIn(float u, float v, float x0, float y0, float x1, float y1)
    {
        float dx = MathF.Max(x0 - u, u - x1), dy = MathF.Max(y0 - v, v - y1);
        return MathUtil.Clamp01(0.5f - MathF.Max(dx, dy) * 128f);
    }

    private static float Circle(float u, float v, float cx, float cy, float r)
        => MathUtil.Clamp01((r - MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy))) * 128f + 0.5f);

    /// <summary>Three cartridges standing side by side: pointed heads, brass cases with a dark band, rims.</summary>
    private static (float, float) Bullets(float u, float v)
    {
        float shade = 0f, alpha = 0f;
        for (int i = 0; i < 3; i++)
        {
            float cx = 0.27f + i * 0.23f, hw = 0.085f;
            float head = Capsule(u, v, cx, 0.2f, cx, 0.36f, hw) * (v < 0.38f ? 1f : 0f);
            float body = BoxIn(u, v, cx - hw, 0.38f, cx + hw, 0.84f);
            float rim = BoxIn(u, v, cx - hw - 0.015f, 0.84f, cx + hw + 0.015f, 0.9f);
            float band = BoxIn(u, v, cx - hw, 0.37f, cx + hw, 0.41f);
            float a = MathF.Max(MathF.Max(head, body), rim);
            if (a <= 0f) continue;
            // Light from the left: each round is brighter on its left side.
            float side = 1f - MathUtil.Clamp01((u - (cx - hw)) / (2f * hw)) * 0.35f;
            float s = head > 0.5f ? 0.95f * side : rim > 0.5f ? 0.6f : 0.82f * side;
            if (band > 0.5f) s = 0.4f;
            shade = MathF.Max(shade, s); alpha = MathF.Max(alpha, a);
        }
        return (shade, alpha);
    }

    /// <summary>A key lying left to right: a round bow with its hole, the shaft, the bit below; ornate keys get a clover bow and a square bit.</summary>
    private static (float, float) Key(float u, float v, bool ornate)
    {
        float bow = ornate
            ? MathF.Max(MathF.Max(Circle(u, v, 0.24f, 0.36f, 0.1f), Circle(u, v, 0.24f, 0.64f, 0.1f)), MathF.Max(Circle(u, v, 0.12f, 0.5f, 0.1f), Circle(u, v, 0.3f, 0.5f, 0.12f)))
            : Circle(u, v, 0.24f, 0.5f, 0.17f);
        float hole = ornate ? Circle(u, v, 0.22f, 0.5f, 0.06f) : Circle(u, v, 0.24f, 0.5f, 0.075f);
        float shaft = BoxIn(u, v, 0.36f, 0.46f, 0.9f, 0.54f);
        float bit = ornate
            ? MathF.Max(BoxIn(u, v, 0.7f, 0.54f, 0.9f, 0.74f), BoxIn(u, v, 0.56f, 0.54f, 0.64f, 0.66f))
            : MathF.Max(BoxIn(u, v, 0.74f, 0.54f, 0.8f, 0.7f), BoxIn(u, v, 0.84f, 0.54f, 0.9f, 0.66f));
        float a = MathF.Max(MathF.Max(bow, shaft), bit) * (1f - hole);
        // A highlight along the top of the shaft and the bow's upper half.
        float shade = v < 0.5f ? 1f : 0.78f;
        if (ornate && Circle(u, v, 0.22f, 0.5f, 0.09f) > 0.5f) shade = 0.6f;
        return (shade, a);
    }

    /// <summary>A cut gem seen from the side: a flat table, a crown of facets and a pointed pavilion.</summary>
    private static (float, float) Gem(float u, float v)
    {
        float x = u - 0.5f;
        float a = 0f, shade = 0f;
        if (v >= 0.2f && v <= 0.4f)
        {
            // Crown: widens from the table to the girdle.
            float half = 0.22f + (v - 0.2f) / 0.2f * 0.16f;
            a = MathUtil.Clamp01((half - MathF.Abs(x)) * 128f);
            int facet = (int)MathF.Floor((x + half) / (2f * half) * 4f);
            shade = facet % 2 == 0 ? 1f : 0.75f;
        }
        else if (v > 0.4f && v <= 0.86f)
        {
            float half = 0.38f * (0.86f - v) / 0.46f;
            a = MathUtil.Clamp01((half - MathF.Abs(x)) * 128f);
            shade = x < -half * 0.33f ? 0.9f : x > half * 0.33f ? 0.55f : 0.72f;
        }
        if (MathF.Abs(v - 0.4f) < 0.012f && a > 0f) shade = 0.45f;
        // A glint on the table.
        if (Circle(u, v, 0.4f, 0.27f, 0.035f) > 0.5f) shade = 1f;
        return (shade, a);
    }

    /// <summary>A coin with a raised rim and a star stamped in the middle.</summary>
    private static (float, float) Coin(float u, float v)
    {
        float a = Circle(u, v, 0.5f, 0.5f, 0.44f);
        float inner = Circle(u, v, 0.5f, 0.5f, 0.34f);
        float dx = u - 0.5f, dy = v - 0.5f;
        float ang = MathF.Atan2(dy, dx), r = MathF.Sqrt(dx * dx + dy * dy);
        float star = 0.11f + 0.08f * MathF.Cos(5f * (ang + MathF.PI / 2f));
        float shade = inner > 0.5f ? (r < star ? 1f : 0.78f) : 0.95f;
        if (inner > 0.05f && inner < 0.95f) shade = 0.6f;
        return (shade, a);
    }

    /// <summary>A pistol in profile, muzzle to the right.</summary>
    private static (float, float) PistolIcon(float u, float v)
    {
        float slide = BoxIn(u, v, 0.14f, 0.3f, 0.88f, 0.46f);
        float frame = BoxIn(u, v, 0.2f, 0.46f, 0.8f, 0.54f);
        // The grip leans back: shift the box with the height.
        float g = u + (v - 0.54f) * 0.35f;
        float grip = BoxIn(g, v, 0.18f, 0.5f, 0.36f, 0.86f);
        float guard = Capsule(u, v, 0.4f, 0.54f, 0.52f, 0.64f, 0.02f) + Capsule(u, v, 0.52f, 0.64f, 0.56f, 0.54f, 0.02f);
        float a = MathUtil.Clamp01(MathF.Max(MathF.Max(slide, frame), MathF.Max(grip, guard)));
        float shade = slide > 0.5f ? (v < 0.36f ? 1f : 0.85f) : 0.7f;
        return (shade, a);
    }

    /// <summary>A flame: a teardrop with a brighter heart.</summary>
    private static (float, float) Flame(float u, float v)
    {
        float x = u - 0.5f + 0.06f * MathF.Sin(v * 9f);
        float width = 0.3f * MathF.Sin(MathUtil.Clamp01((v - 0.1f) / 0.8f) * MathF.PI * 0.85f);
        float a = v > 0.1f && v < 0.9f ? MathUtil.Clamp01((width - MathF.Abs(x)) * 128f) : 0f;
        float heart = MathF.Abs(x) < width * 0.45f && v > 0.45f ? 1f : 0.75f;
        return (heart, a);
    }
}
