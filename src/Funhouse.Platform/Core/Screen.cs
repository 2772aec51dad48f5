using System.Numerics;

namespace Funhouse.Platform;

/// <summary>The size of the screen the game draws on, in pixels. Headless engines keep the 1280×720 reference.</summary>
public static class Screen
{
    private static Vector2 _size = new(1280, 720);

    public static Vector2 Size { get => _size; internal set => _size = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y)); }
    public static int Width => (int)_size.X;
    public static int Height => (int)_size.Y;

    /// <summary>Hosts report the window's size every frame.</summary>
    public static void Report(int width, int height) => Size = new Vector2(width, height);
}
