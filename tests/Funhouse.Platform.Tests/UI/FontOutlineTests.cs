using Funhouse.Platform.UI;

namespace Funhouse.Platform.Tests;

public class FontOutlineTests
{
    /// <summary>The outline's alpha, pixel by pixel: the largest alpha of the disc's runs, one per row.</summary>
    private static byte[] Reference(byte[] alpha, int w, int h, int half)
    {
        float r = half / 2f;
        int ri = (int)MathF.Ceiling(r - 0.01f);
        var result = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = 0;
                for (int dy = -ri; dy <= ri; dy++)
                {
                    int sy = y + dy;
                    if (sy < 0 || sy >= h) continue;
                    int k = (int)MathF.Floor(MathF.Sqrt(MathF.Max(0f, r * r - dy * dy)) + 0.001f);
                    for (int sx = Math.Max(0, x - k); sx <= Math.Min(w - 1, x + k); sx++) a = Math.Max(a, alpha[sy * w + sx]);
                }
                result[y * w + x] = a;
            }
        return result;
    }

    [Theory]
    [InlineData(1, 37, 23)]
    [InlineData(3, 64, 40)]
    [InlineData(5, 17, 61)]
    [InlineData(7, 90, 33)]
    [InlineData(7, 5, 3)] // smaller than the disc
    public void Grown_alpha_is_the_largest_alpha_within_the_disc(int half, int w, int h)
    {
        var rng = new Random(half * 1000 + w);
        var alpha = new byte[w * h];
        // Sparse glyph-like specks on a clear atlas, with a few solid strokes.
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rng.Next(12) == 0 ? (byte)rng.Next(1, 256) : (byte)0;
        for (int x = 0; x < w; x++) alpha[(h / 2) * w + x] = 200;
        Assert.Equal(Reference(alpha, w, h, half), Fonts.GrowAlpha(alpha, w, h, half));
    }
}
