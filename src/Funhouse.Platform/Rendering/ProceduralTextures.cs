namespace Funhouse.Platform.Rendering;

/// <summary>
/// Textures the game makes for itself at start-up: RGBA8 pixels, tileable. Material textures ("noise",
/// "stripes", "checks", "planks", "stains") and interface shapes ("circle", "ring", "soft", "rounded",
/// "arrow", "hand", "crosshair"). The pixels are pure data so that tests can check them without a window.
/// </summary>
public static partial class ProceduralTextures
{
    public const int Size = 256;
    public static readonly string[] MaterialNames = ["noise", "stripes", "checks", "planks", "stains"];
    public static readonly string[] ShapeNames = ["circle", "ring", "soft", "rounded", "arrow", "hand", "crosshair", "vignette"];

    public static bool Exists(string name) => MaterialNames.Contains(name) || ShapeNames.Contains(name) || IconNames.Contains(name) || name == "white";

    private static readonly Dictionary<string, (byte[]? Pixels, int Size)> _made = new();
    private static Task? _preparing;

    /// <summary>
    /// Starts making every texture on a worker thread (once per process), so that the window's first frames
    /// and the first level find them made.
    /// </summary>
    public static void PrepareInBackground()
    {
        lock (_made)
        {
            if (_preparing != null) return;
            _preparing = Task.Run(() =>
            {
                foreach (var n in MaterialNames) WithMipmaps(n, out _, out _);
                foreach (var n in ShapeNames) Pixels(n, out _);
                Pixels("white", out _);
                foreach (var n in IconNames) Pixels(n, out _);
                StartupTrace.Mark("textures made");
            });
        }
    }

    /// <summary>The pixels of a named texture, made once per process and shared (callers must not change them), or null.</summary>
    public static byte[]? Pixels(string name, out int size)
    {
        lock (_made)
            if (_made.TryGetValue(name, out var m)) { size = m.Size; return m.Pixels; }
        var px = Generate(name, out size);
        lock (_made) _made[name] = (px, size);
        return px;
    }

    private static readonly Dictionary<string, (byte[] Chain, int Levels)> _chains = new();

    /// <summary>
    /// A material texture with its mipmaps: every level from full size down to 1×1, one after the other, each
    /// the 2×2 average of the one above (what the GL's own mipmap generation gives), made once per process and
    /// shared. The chain uploads as it is, so the GL never has to make the levels itself (slow in software).
    /// Null for a texture that is not a material (interface shapes and icons are drawn without mipmaps).
    /// </summary>
    public static byte[]? WithMipmaps(string name, out int size, out int levels)
    {
        size = 0; levels = 0;
        if (!MaterialNames.Contains(name)) return null;
        lock (_chains)
            if (_chains.TryGetValue(name, out var made)) { levels = made.Levels; size = Size; return made.Chain; }
        var top = Pixels(name, out size);
        if (top == null) return null;
        var chain = MipChain(top, size, out levels);
        lock (_chains) _chains[name] = (chain, levels);
        return chain;
    }

    /// <summary>The level and its smaller levels down to 1×1 (a square power-of-two RGBA8 image), each a 2×2 box average rounded to nearest.</summary>
    public static byte[] MipChain(byte[] top, int size, out int levels)
    {
        levels = 1;
        int total = size * size * 4;
        for (int s = size; s > 1; s /= 2) { levels++; total += (s / 2) * (s / 2) * 4; }
        var chain = new byte[total];
        Array.Copy(top, chain, top.Length);
        int src = 0, dst = top.Length;
        for (int s = size; s > 1; s /= 2)
        {
            int h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                {
                    int a = src + ((2 * y) * s + 2 * x) * 4, b = a + s * 4;
                    int o = dst + (y * h + x) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + 4 + c] + chain[b + c] + chain[b + 4 + c] + 2) >> 2);
                }
            src = dst;
            dst += h * h * 4;
        }
        return chain;
    }

    /// <summary>The pixels of a named texture (width = height = <see cref="Size"/> for materials, 128 for shapes), or null.</summary>
    public static byte[]? Generate(string name, out int size)
    {
        size = ShapeNames.Contains(name) || IconNames.Contains(name) ? 128 : Size;
        var px = new byte[size * size * 4];
        int s = size;
        Func<int, int, (float R, float G, float B, float A)>? f = name switch
        {
            "white" => (_, _) => (1, 1, 1, 1),
            "noise" => (x, y) => { float n = 0.55f + 0.45f * Fbm(x, y, s, 4, 7); return (n, n, n, 1); },
            "stripes" => Stripes,
            "checks" => (x, y) =>
            {
                bool on = ((x / 32) + (y / 32)) % 2 == 0;
                float g = 0.85f + 0.15f * Fbm(x, y, s, 3, 11);
                return on ? (0.92f * g, 0.9f * g, 0.84f * g, 1) : (0.08f * g, 0.07f * g, 0.07f * g, 1);
            },
            "planks" => Planks,
            "stains" => (x, y) =>
            {
                float n = Fbm(x, y, s, 5, 23), blot = MathUtil.Clamp01((Fbm(x + 71, y + 13, s, 3, 5) - 0.55f) * 4f);
                float g = 0.7f + 0.25f * n;
                return (g * (1 - 0.35f * blot), g * (1 - 0.55f * blot), g * (1 - 0.6f * blot), 1);
            },
            "circle" => (x, y) => (1, 1, 1, Disc(x, y, s, 0.48f)),
            "ring" => (x, y) => { float d = Dist(x, y, s); return (1, 1, 1, Edge(0.47f - d, s) * Edge(d - 0.36f, s)); },
            "soft" => (x, y) => { float d = Dist(x, y, s) * 2f; float a = MathUtil.Clamp01(1f - d); return (1, 1, 1, a * a); },
            "vignette" => (x, y) =>
            {
                float u = (x + 0.5f) / s - 0.5f, v = (y + 0.5f) / s - 0.5f;
                float d = MathF.Sqrt(u * u + v * v) * 1.6f;
                return (1, 1, 1, MathUtil.Clamp01((d - 0.35f) * 1.6f));
            },
            "rounded" => (x, y) => (1, 1, 1, RoundedBox(x, y, s, 0.18f)),
            "arrow" => (x, y) => (1, 1, 1, Arrow(x, y, s)),
            "hand" => (x, y) => (1, 1, 1, Hand(x, y, s)),
            "crosshair" => (x, y) => (1, 1, 1, Crosshair(x, y, s)),
            _ => Icon(name),
        };
        if (f == null) return null;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var (r, g, b, a) = f(x, y);
                int i = (y * s + x) * 4;
                px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
            }
        return px;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static (float, float, float, float) Stripes(int x, int y)
    {
        // Carnival tent stripes: faded red and old cream, with peeling paint and grime toward the bottom.
        bool red = (x / 32) % 2 == 0;
        float grime = Fbm(x, y, Size, 4, 3);
        float peel = MathUtil.Clamp01((Fbm(x + 40, y + 90, Size, 5, 9) - 0.62f) * 6f);
        float bottom = y / (float)Size;
        var (r, g, b) = red ? (0.62f, 0.07f, 0.08f) : (0.86f, 0.78f, 0.6f);
        float k = 0.75f + 0.25f * grime - 0.25f * bottom * bottom;
        r *= k; g *= k; b *= k;
        // Peeled spots show grey plaster.
        r = r + (0.35f - r) * peel; g = g + (0.33f - g) * peel; b = b + (0.3f - b) * peel;
        return (r, g, b, 1);
    }

    private static (float, float, float, float) Planks(int x, int y)
    {
        int plank = y / 32;
        int off = (plank * 97) % 256;
        int xs = (x + off) % 256;
        float seam = (y % 32 == 0 || (xs % 128) == 0) ? 0.35f : 1f;
        float grain = 0.5f + 0.5f * MathF.Sin((xs * 0.09f) + Fbm(x, y, Size, 3, plank + 1) * 6f);
        float tone = 0.75f + 0.25f * Hash(plank, 3);
        float k = (0.7f + 0.3f * grain) * tone * seam;
        return (0.42f * k, 0.27f * k, 0.15f * k, 1);
    }

    private static float Dist(int x, int y, int s)
    {
        float dx = (x + 0.5f) / s - 0.5f, dy = (y + 0.5f) / s - 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Edge(float signedDistance, int s) => MathUtil.Clamp01(signedDistance * s + 0.5f);
    private static float Disc(int x, int y, int s, float r) => Edge(r - Dist(x, y, s), s);

    private static float RoundedBox(int x, int y, int s, float radius)
    {
        float px = MathF.Abs((x + 0.5f) / s - 0.5f), py = MathF.Abs((y + 0.5f) / s - 0.5f);
        float qx = MathF.Max(px - (0.5f - radius), 0f), qy = MathF.Max(py - (0.5f - radius), 0f);
        float d = MathF.Sqrt(qx * qx + qy * qy) - radius + 0.01f;
        return Edge(-d, s);
    }

    private static float Arrow(int x, int y, int s)
    {
        // An upward arrow: a triangle head over a shaft.
        float u = (x + 0.5f) / s - 0.5f, v = (y + 0.5f) / s;
        if (v < 0.55f) { float halfWidth = (v - 0.08f) * 0.8f; return v > 0.08f && MathF.Abs(u) < halfWidth ? 1f : 0f; }
        return MathF.Abs(u) < 0.12f && v < 0.92f ? 1f : 0f;
    }

    private static float Hand(int x, int y, int s)
    {
        // A pointing hand: palm, four fingers and a thumb, made of rounded capsules.
        float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
        float a = Capsule(u, v, 0.5f, 0.62f, 0.5f, 0.8f, 0.2f);
        for (int i = 0; i < 4; i++)
        {
            float fx = 0.33f + i * 0.115f, top = i is 1 or 2 ? 0.2f : 0.28f;
            a = MathF.Max(a, Capsule(u, v, fx, top, fx, 0.6f, 0.05f));
        }
        a = MathF.Max(a, Capsule(u, v, 0.24f, 0.5f, 0.36f, 0.7f, 0.055f));
        return MathUtil.Clamp01(a);
    }

    private static float Capsule(float u, float v, float ax, float ay, float bx, float by, float r)
    {
        float pax = u - ax, pay = v - ay, bax = bx - ax, bay = by - ay;
        float h = MathUtil.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathUtil.Clamp01((r - MathF.Sqrt(dx * dx + dy * dy)) * 128f + 0.5f);
    }

    private static float Crosshair(int x, int y, int s)
    {
        float u = MathF.Abs((x + 0.5f) / s - 0.5f), v = MathF.Abs((y + 0.5f) / s - 0.5f);
        bool bar = (u < 0.025f && v > 0.12f && v < 0.42f) || (v < 0.025f && u > 0.12f && u < 0.42f);
        bool dot = u * u + v * v < 0.03f * 0.03f;
        return bar || dot ? 1f : 0f;
    }

    // ---- tileable value noise -------------------------------------------------------------------

    public static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float h00 = Hash(Wrap(x0) + seed * 1013, Wrap(y0)), h10 = Hash(Wrap(x0 + 1) + seed * 1013, Wrap(y0));
        float h01 = Hash(Wrap(x0) + seed * 1013, Wrap(y0 + 1)), h11 = Hash(Wrap(x0 + 1) + seed * 1013, Wrap(y0 + 1));
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(h00, h10, fx), MathUtil.LerpUnclamped(h01, h11, fx), fy);
    }

    /// <summary>Fractal noise in 0..1 that tiles over <paramref name="size"/> pixels.</summary>
    public static float Fbm(int x, int y, int size, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int period = 4;
        for (int o = 0; o < octaves; o++)
        {
            float scale = period / (float)size;
            sum += amp * ValueNoise(x * scale, y * scale, period, seed + o);
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }
}
