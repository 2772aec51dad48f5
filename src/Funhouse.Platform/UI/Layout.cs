using System.Numerics;

namespace Funhouse.Platform.UI;

/// <summary>A rectangle in interface units: origin at the top left, Y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#}×{Height:0.#})";
}

/// <summary>Pure layout maths: canvas scaling and anchored rectangles. No window needed.</summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// Pixels per interface unit for a screen: the whole 1280×720 reference fits (the shorter side decides),
    /// so nothing laid out for the reference is ever cut off; wider or taller screens get more room at the sides.
    /// </summary>
    public static float CanvasScale(float screenWidth, float screenHeight)
        => MathF.Max(1e-4f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));

    /// <summary>The canvas in interface units for a screen.</summary>
    public static UiRect CanvasRect(float screenWidth, float screenHeight)
    {
        float k = CanvasScale(screenWidth, screenHeight);
        return new UiRect(0, 0, screenWidth / k, screenHeight / k);
    }

    /// <summary>
    /// A child's rectangle inside its parent's: anchors are fractions of the parent (0,0 top left, 1,1 bottom
    /// right); with equal anchors <paramref name="size"/> is the size, with spread anchors it is added to the
    /// anchored span. <paramref name="position"/> moves the pivot away from its anchored place.
    /// </summary>
    public static UiRect Place(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var a0 = parent.Min + anchorMin * parent.Size;
        var a1 = parent.Min + anchorMax * parent.Size;
        var s = a1 - a0 + size;
        var reference = a0 + (a1 - a0) * pivot;
        var min = reference + position - s * pivot;
        return new UiRect(min.X, min.Y, MathF.Max(0f, s.X), MathF.Max(0f, s.Y));
    }

    /// <summary>The part of a rectangle a horizontal or vertical fill of <paramref name="amount"/> covers, and its share of the texture (u0, v0, u1, v1).</summary>
    public static (UiRect Rect, Vector4 UV) LinearFill(UiRect r, FillMethod method, int origin, float amount)
    {
        amount = MathUtil.Clamp01(amount);
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == 1
                ? (new UiRect(r.Right - w, r.Y, w, r.Height), new Vector4(1 - amount, 0, 1, 1))
                : (new UiRect(r.X, r.Y, w, r.Height), new Vector4(0, 0, amount, 1));
        }
        float h = r.Height * amount;
        // Vertical: origin 0 fills from the bottom, 1 from the top.
        return origin == 1
            ? (new UiRect(r.X, r.Y, r.Width, h), new Vector4(0, 0, 1, amount))
            : (new UiRect(r.X, r.Bottom - h, r.Width, h), new Vector4(0, 1 - amount, 1, 1));
    }

    /// <summary>Whether a point lies in the part of a radial fill that is drawn (origin at 12 o'clock, clockwise by default).</summary>
    public static bool InRadialFill(UiRect r, Vector2 p, float amount, bool clockwise = true)
    {
        amount = MathUtil.Clamp01(amount);
        if (amount >= 1f) return true;
        if (amount <= 0f) return false;
        var d = p - r.Center;
        // Screen angle from 12 o'clock, clockwise, in turns (Y grows downward).
        float a = MathF.Atan2(d.X, -d.Y) / MathF.Tau;
        if (a < 0) a += 1f;
        if (!clockwise) a = a == 0 ? 0 : 1f - a;
        return a <= amount;
    }
}
