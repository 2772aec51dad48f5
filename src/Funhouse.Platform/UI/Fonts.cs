using Raylib_cs;

namespace Funhouse.Platform.UI;

/// <summary>
/// Scalable system fonts loaded at the pixel size they are drawn at, so text stays crisp at every window
/// size. DejaVu (Debian's fonts-dejavu-core) when present, else raylib's own font.
/// </summary>
internal static class Fonts
{
    private static readonly string[] Dirs = ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/local/share/fonts"];
    private static readonly Dictionary<(int Face, int Size), Font> Cache = new();
    private static string?[]? _paths;
    private static bool _warned;

    // Faces: 0 regular, 1 bold, 2 display (condensed bold).
    private static readonly string[][] Files =
    [
        ["DejaVuSans.ttf"],
        ["DejaVuSans-Bold.ttf", "DejaVuSans.ttf"],
        ["DejaVuSansCondensed-Bold.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans.ttf"],
    ];

    private static string? PathOf(int face)
    {
        _paths ??= new string?[Files.Length];
        if (_paths[face] != null) return _paths[face] == "" ? null : _paths[face];
        foreach (var f in Files[face])
            foreach (var d in Dirs)
            {
                var p = System.IO.Path.Combine(d, f);
                if (File.Exists(p)) return _paths[face] = p;
            }
        _paths[face] = "";
        return null;
    }

    private static readonly int[] Codepoints = BuildCodepoints();
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x00D7, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    /// <summary>The font of a face at a pixel size (sizes are rounded to steps of 2 pixels above 24).</summary>
    public static Font Get(int face, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (size > 24) size = (size + 1) / 2 * 2;
        if (Cache.TryGetValue((face, size), out var f)) return f;
        var path = PathOf(face);
        if (path == null)
        {
            if (!_warned) { Log.Info("no DejaVu fonts found (install fonts-dejavu-core); using raylib's font"); _warned = true; }
            f = Raylib.GetFontDefault();
        }
        else
        {
            f = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        Cache[(face, size)] = f;
        return f;
    }

    private static readonly Dictionary<(int Face, int Size, int HalfPixels), Font> Outlines = new();

    /// <summary>
    /// The font of <see cref="Get"/> with each glyph grown by <paramref name="radius"/> pixels (at most 3.5, inside
    /// the glyphs' padding in the atlas): drawn once in the outline colour under the text, it is the text's outline,
    /// one pass instead of one per direction. Made once per face, size and radius; null when the font has no padding.
    /// </summary>
    public static unsafe Font? Outlined(int face, float pixelSize, float radius)
    {
        var font = Get(face, pixelSize);
        if (font.GlyphPadding < 1 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        int half = Math.Clamp((int)MathF.Round(radius * 2f), 1, Math.Min(7, font.GlyphPadding * 2 - 1));
        var key = (face, font.BaseSize, half);
        if (Outlines.TryGetValue(key, out var done)) return done;
        var img = Raylib.LoadImageFromTexture(font.Texture);
        int w = img.Width, h = img.Height;
        // raylib's font atlases are grey and alpha: the outline is written in place, white with the grown alpha
        // (what the same pixels in full colour would be, at half the size and without converting them first).
        int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        if (bpp == 4) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = new Span<byte>(img.Data, w * h * bpp);
        var alpha = new byte[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i * bpp + bpp - 1];
        var grown = GrowAlpha(alpha, w, h, half);
        for (int i = 0; i < grown.Length; i++)
        {
            int j = i * bpp;
            for (int c = 0; c < bpp - 1; c++) px[j + c] = 255;
            px[j + bpp - 1] = grown[i];
        }
        var outlined = font;
        outlined.Texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(outlined.Texture, TextureFilter.Bilinear);
        Outlines[key] = outlined;
        return outlined;
    }

    /// <summary>
    /// Each pixel's alpha grown to the largest alpha within a disc of <paramref name="half"/>/2 pixels around it. The
    /// disc is the union of one horizontal run per row; the runs' maxima are built one width from the last (three
    /// reads a pixel each), and rows are done in parallel: the big title font's atlas is millions of pixels and is
    /// made before the menu's first frame.
    /// </summary>
    internal static byte[] GrowAlpha(byte[] alpha, int w, int h, int half)
    {
        float r = half / 2f;
        int ri = (int)MathF.Ceiling(r - 0.01f);
        var widths = new int[2 * ri + 1];
        for (int dy = -ri; dy <= ri; dy++) widths[dy + ri] = (int)MathF.Floor(MathF.Sqrt(MathF.Max(0f, r * r - dy * dy)) + 0.001f);
        // runs[k][p]: the largest alpha of the pixels at most k to the left or right of p in its row.
        var runs = new byte[ri + 1][];
        runs[0] = alpha;
        for (int k = 1; k <= ri; k++)
        {
            var prev = runs[k - 1];
            var run = runs[k] = new byte[w * h];
            int kk = k;
            Parallel.For(0, h, y =>
            {
                int row = y * w;
                for (int x = 0; x < w; x++)
                {
                    // Interior pixels see both neighbours: whole vectors at a time.
                    if (x >= kk && x + kk + System.Numerics.Vector<byte>.Count <= w)
                    {
                        var m = System.Numerics.Vector.Max(new System.Numerics.Vector<byte>(prev, row + x),
                            System.Numerics.Vector.Max(new System.Numerics.Vector<byte>(alpha, row + x - kk), new System.Numerics.Vector<byte>(alpha, row + x + kk)));
                        m.CopyTo(run, row + x);
                        x += System.Numerics.Vector<byte>.Count - 1;
                        continue;
                    }
                    byte b = prev[row + x];
                    if (x - kk >= 0 && alpha[row + x - kk] > b) b = alpha[row + x - kk];
                    if (x + kk < w && alpha[row + x + kk] > b) b = alpha[row + x + kk];
                    run[row + x] = b;
                }
            });
        }
        var result = new byte[w * h];
        Parallel.For(0, h, y =>
        {
            var into = result.AsSpan(y * w, w);
            for (int dy = -ri; dy <= ri; dy++)
            {
                int sy = y + dy;
                if (sy < 0 || sy >= h) continue;
                var from = runs[widths[dy + ri]].AsSpan(sy * w, w);
                int x = 0;
                for (; x + System.Numerics.Vector<byte>.Count <= w; x += System.Numerics.Vector<byte>.Count)
                    System.Numerics.Vector.Max(new System.Numerics.Vector<byte>(into.Slice(x)), new System.Numerics.Vector<byte>(from.Slice(x))).CopyTo(into.Slice(x));
                for (; x < w; x++) if (from[x] > into[x]) into[x] = from[x];
            }
        });
        return result;
    }

    public static void Release()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in Cache.Values) if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        Cache.Clear();
        // The outlined fonts share their glyph tables with the fonts above; only their textures are their own.
        foreach (var f in Outlines.Values) Raylib.UnloadTexture(f.Texture);
        Outlines.Clear();
        // The renderer's own shaders and baked images go with the window as well.
        UiRenderer.ReleaseShortcuts();
    }
}
