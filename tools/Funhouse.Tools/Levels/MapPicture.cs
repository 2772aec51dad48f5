/*
 * Turns the text rows of a level map into the bytes of a PNG without an imaging library. Png
 * paints each pixel into one raw buffer, asking Colour for the shade of the character in its cell,
 * then compresses the buffer. Chunk frames each piece with its length and checksum, using
 * BigEndian for the numbers and Crc for the sum. After the signature the chunks must go out in the
 * order IHDR, IDAT, IEND.
 */
using System.IO.Compression;

namespace Funhouse.Tools.Levels;

/// <summary>A level's map seen from above as a PNG: one square of colour a cell, marks as dots.</summary>
public static class MapPicture
{
    private static (byte R, byte G, byte B) Colour(char ch) => ch switch
    {
        '#' => (70, 62, 70), ' ' => (12, 10, 14), '=' => (120, 96, 70), 'o' => (150, 150, 160),
        'c' or 'b' => (140, 96, 50), 'D' => (190, 120, 40), 'H' => (110, 110, 130),
        'S' => (60, 200, 90), 'C' or 'Z' or 'Y' => (220, 40, 40), 'J' => (240, 90, 160), 'B' => (255, 0, 60),
        'P' => (255, 140, 20), 'K' => (230, 200, 60), 'k' => (200, 210, 240), 'G' => (240, 240, 255),
        'g' => (60, 200, 255), 'O' => (40, 120, 200), 'X' => (200, 60, 230), 'T' => (250, 230, 80), 'A' => (120, 30, 30),
        'L' => (255, 210, 120), 'N' => (40, 36, 44),
        _ => (34, 30, 36),
    };

    /// <summary>The picture of a drawing, <paramref name="cell"/> pixels a cell.</summary>
    public static byte[] Png(IReadOnlyList<string> rows, int cell = 8)
    {
        int w = rows.Count == 0 ? 1 : rows.Max(r => r.Length) * cell, h = Math.Max(1, rows.Count * cell);
        // Each scanline takes one filter byte and three bytes a pixel: 10 cells of 8 pixels make
        // 80 pixels, so 241 bytes a line.
        var pixels = new byte[h * (1 + w * 3)];
        for (int y = 0; y < h; y++)
        {
            int line = y * (1 + w * 3);
            pixels[line] = 0; // no filter
            for (int x = 0; x < w; x++)
            {
                int r = y / cell, c = x / cell;
                // Rows may differ in length; cells past the end of a short row are painted as
                // void.
                char ch = c < rows[r].Length ? rows[r][c] : ' ';
                // Marks are dots on the floor, so the rooms read as rooms.
                bool mark = ch is not ('#' or ' ' or '.' or '=' or 'o' or 'c' or 'b' or 'D' or 'H');
                // Offsets from the middle of the cell. With 8-pixel cells the squared limit is 64
                // / 6 = 10 in whole numbers, so (3, 1) belongs to the dot and (3, 2) shows floor.
                int dx = x % cell - cell / 2, dy = y % cell - cell / 2;
                var col = mark && dx * dx + dy * dy > cell * cell / 6 ? Colour('.') : Colour(ch);
                int i = line + 1 + x * 3;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = col;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)w);
        BigEndian(header, 4, (uint)h);
        header[8] = 8; header[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // The deflater must be disposed before z is read, since that writes out the last of
            // the data; leaveOpen keeps z usable afterwards.
            using (var deflate = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(pixels);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the four type letters as well,
    /// hence the joined body.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 remainder of each byte value. For 128, seven rounds shift it down to 1 and the
    /// eighth gives 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
