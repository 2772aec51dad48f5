/*
 * Checks the CPU-made mipmap chains: one byte array that holds the levels back to back, largest
 * first, four bytes a pixel. The first test walks a running offset down each material's chain and
 * compares sampled pixels with the mean of the four above. The others cover names that have no
 * chain, and a small flat image given straight to MipChain.
 */
using Funhouse.Platform.Rendering;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>The materials' mipmaps, made on the CPU: every level down to 1×1, each the rounded 2×2 average of the one above.</summary>
public class MipmapTests
{
    [Fact]
    public void A_material_s_chain_holds_every_level_each_the_average_of_the_one_above()
    {
        foreach (var name in ProceduralTextures.MaterialNames)
        {
            var top = ProceduralTextures.Pixels(name, out int size)!;
            var chain = ProceduralTextures.WithMipmaps(name, out int s2, out int levels)!;
            Assert.Equal(size, s2);
            Assert.Equal(9, levels); // 256 down to 1
            Assert.Equal(top, chain[..top.Length]);
            // Level by level: the sizes add up and every pixel is its four parents' rounded mean.
            int offset = 0, total = 0;
            for (int l = 0, s = size; l < levels; l++, s /= 2) total += s * s * 4;
            Assert.Equal(total, chain.Length);
            for (int s = size; s > 1; s /= 2)
            {
                int next = offset + s * s * 4, h = s / 2;
                // Three pixels stand for each level: first corner, last corner and one inside. At
                // h = 1 all three are (0, 0).
                foreach (var (x, y) in new[] { (0, 0), (h - 1, h - 1), (h / 2, h / 3) })
                    for (int c = 0; c < 4; c++)
                    {
                        int P(int px, int py) => chain[offset + (py * s + px) * 4 + c];
                        // Adding 2 before dividing by 4 rounds halves up: parents summing to 10
                        // give 12 / 4 = 3, where plain division would give 2.
                        int want = (P(2 * x, 2 * y) + P(2 * x + 1, 2 * y) + P(2 * x, 2 * y + 1) + P(2 * x + 1, 2 * y + 1) + 2) / 4;
                        Assert.Equal(want, chain[next + (y * h + x) * 4 + c]);
                    }
                offset = next;
            }
            // Made once and shared.
            Assert.Same(chain, ProceduralTextures.WithMipmaps(name, out _, out _));
        }
    }

    [Theory]
    [InlineData("circle")]
    [InlineData("white")]
    [InlineData("key")]
    [InlineData("no such texture")]
    public void Interface_shapes_icons_and_plain_white_have_no_mipmaps(string name)
    {
        Assert.Null(ProceduralTextures.WithMipmaps(name, out _, out int levels));
        Assert.Equal(0, levels);
    }

    [Fact]
    public void The_smallest_level_of_a_flat_image_keeps_its_colour()
    {
        var flat = new byte[8 * 8 * 4];
        for (int i = 0; i < flat.Length; i += 4) { flat[i] = 200; flat[i + 1] = 10; flat[i + 2] = 77; flat[i + 3] = 255; }
        // Sides 8, 4, 2 and 1 make four levels, so the last four bytes are the 1×1 pixel.
        var chain = ProceduralTextures.MipChain(flat, 8, out int levels);
        Assert.Equal(4, levels);
        Assert.Equal(new byte[] { 200, 10, 77, 255 }, chain[^4..]);
    }
}
