/*
 * Holds an immutable float colour and converts it to and from hex text, which keeps only 8 bits
 * per channel. Arithmetic leaves components unclamped; only text output limits them.
 */
using System.Globalization;

namespace Funhouse.Platform;

/// <summary>A colour with components 0..1. Scene data writes "#rrggbb", "#rrggbbaa" or [r, g, b(, a)].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static bool TryParse(string s, out Color c)
    {
        // Failure leaves alpha at 0 too, because default bypasses the A = 1 parameter default.
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte so both forms unpack alike: #ff8000 becomes
        // 0xff8000ff, giving G = 128/255.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public Color WithAlpha(float a) => this with { A = a };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>
    /// Scales brightness only and keeps alpha, unlike the colour product below, which multiplies
    /// alpha as well.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public override string ToString() => $"#{B2(R)}{B2(G)}{B2(B)}{B2(A)}";
    /// <summary>
    /// Clamping first guarantees two digits; 0.5 gives 127.5, which rounds to even 128, "80".
    /// </summary>
    private static string B2(float v) => ((int)MathF.Round(MathUtil.Clamp01(v) * 255)).ToString("x2", CultureInfo.InvariantCulture);
}
