using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// View and projection maths for our left-handed world (Y up, +Z forward, +X right), in System.Numerics'
/// row-vector convention. The view space keeps the world's handedness (the camera looks along +Z), and the
/// projection maps it straight onto GL's clip space, which is left-handed too; nothing is mirrored, so
/// +X lands on the right of the screen. Matrices go to raylib transposed (it multiplies column vectors).
/// </summary>
public static class ViewMath
{
    /// <summary>World → view: the inverse of the camera's pose without scale.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var view);
        return view;
    }

    /// <summary>
    /// Left-handed perspective: view z in [near, far] maps to NDC depth [depthMin, depthMax] (normally −1..1).
    /// Splitting the depth range lets an overlay camera draw in front of the world without clearing depth.
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far, float depthMin = -1f, float depthMax = 1f)
    {
        fovYDegrees = Math.Clamp(fovYDegrees, 1f, 179f);
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2f);
        // Standard left-handed GL depth: z_ndc = (far+near)/(far-near) - 2 far near / ((far-near) z).
        float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
        // Remap z_ndc from [-1, 1] onto [depthMin, depthMax].
        float s = (depthMax - depthMin) / 2f, o = (depthMax + depthMin) / 2f;
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = a * s + o;   // z_clip = (a s + o) z + b s
        m.M34 = 1f;          // w_clip = z
        m.M43 = b * s;
        return m;
    }

    /// <summary>Where a world point lands on a screen of <paramref name="size"/> pixels (origin top left), or null behind the camera.</summary>
    public static Vector2? WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, Vector2 size)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (clip.W <= 1e-6f) return null;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * size.X, (1f - (y * 0.5f + 0.5f)) * size.Y);
    }

    /// <summary>For raylib, which multiplies column vectors.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
