using System.Numerics;
using Funhouse.Platform.Rendering;

namespace Funhouse.Platform;

/// <summary>
/// A camera: field of view and clipping planes. Of the enabled cameras on active objects, the one with the
/// highest <see cref="Depth"/> draws the world; overlay cameras (the weapon view) draw after it, in front of
/// everything. A camera with a <see cref="BlendTime"/> eases in from the previous view when it takes over.
/// </summary>
public class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200f;
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth { get; set; }
    /// <summary>Drawn after the world camera, in front of it (its own depth range), with only its layers.</summary>
    public bool Overlay { get; set; }
    /// <summary>The layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Seconds to blend from the previous view when this camera takes over (cinematic cameras).</summary>
    public float BlendTime { get; set; }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<RenderSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<RenderSystem>()?.Remove(this);
}

/// <summary>An authored camera shake: how hard, how fast, how it fades and which axes it moves.</summary>
public sealed class ShakeDescription
{
    /// <summary>Strength: metres of positional and degrees of rotational offset at influence 1... scaled by the influences.</summary>
    public float Magnitude { get; set; } = 1f;
    /// <summary>Roughness: how fast the shake moves (noise frequency, about cycles per second).</summary>
    public float Roughness { get; set; } = 10f;
    public float FadeInTime { get; set; } = 0.05f;
    /// <summary>Seconds at full strength between fading in and fading out.</summary>
    public float SustainTime { get; set; }
    public float FadeOutTime { get; set; } = 0.5f;
    /// <summary>Positional offset per unit of magnitude, per axis (metres).</summary>
    public Vector3 PositionInfluence { get; set; } = new(0.05f, 0.05f, 0.05f);
    /// <summary>Rotational offset per unit of magnitude, per axis (degrees).</summary>
    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    public float TotalTime => MathF.Max(0f, FadeInTime) + MathF.Max(0f, SustainTime) + MathF.Max(0f, FadeOutTime);
}

/// <summary>
/// The camera-shake facility: sits on a camera object and adds up every running shake into a position and
/// rotation offset that the renderer applies on top of the camera's pose (the transform itself is untouched).
/// </summary>
public class CameraShaker : Component
{
    private struct Running { public ShakeDescription D; public float Age; public float Seed; }
    private readonly List<Running> _shakes = new();
    private static readonly List<CameraShaker> EnabledShakers = new();
    private float _seed;

    /// <summary>The default shaker: the one on the drawing camera, else the last one enabled.</summary>
    public static CameraShaker? Default
    {
        get
        {
            var cam = Engine.Current?.FindSystem<RenderSystem>()?.ActiveCamera;
            var onCam = cam?.GetComponent<CameraShaker>();
            if (onCam != null && onCam.IsActiveAndEnabled) return onCam;
            for (int i = EnabledShakers.Count - 1; i >= 0; i--)
                if (EnabledShakers[i].GameObject.Engine == Engine.Current) return EnabledShakers[i];
            return null;
        }
    }

    [RuntimeOnly] public Vector3 PositionOffset { get; private set; }
    /// <summary>Euler degrees.</summary>
    [RuntimeOnly] public Vector3 RotationOffset { get; private set; }
    public int ShakeCount => _shakes.Count;

    /// <summary>Starts a shake; it runs by itself and adds to any shake already running.</summary>
    public void Shake(ShakeDescription shake)
    {
        if (shake == null) return;
        _seed += 13.7f;
        _shakes.Add(new Running { D = shake, Age = 0f, Seed = _seed });
    }

    /// <summary>A short shake of this strength with the default description (for event lists in scene data).</summary>
    public void ShakeOnce(float magnitude) => Shake(new ShakeDescription { Magnitude = magnitude });

    /// <summary>Shakes the default camera, if there is one.</summary>
    public static void ShakeDefault(ShakeDescription shake) => Default?.Shake(shake);

    protected internal override void OnEnable() => EnabledShakers.Add(this);
    protected internal override void OnDisable() => EnabledShakers.Remove(this);

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Advances every shake by <paramref name="dt"/> seconds and recomputes the offsets.</summary>
    public void Step(float dt)
    {
        Vector3 pos = default, rot = default;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            s.Age += dt;
            var d = s.D;
            if (s.Age >= d.TotalTime) { _shakes.RemoveAt(i); continue; }
            _shakes[i] = s;
            float amount = Envelope(d, s.Age) * d.Magnitude;
            float t = s.Age * MathF.Max(0.01f, d.Roughness);
            var n = new Vector3(Noise(t, s.Seed), Noise(t, s.Seed + 31.1f), Noise(t, s.Seed + 63.7f));
            pos += n * d.PositionInfluence * amount;
            rot += n * d.RotationInfluence * amount;
        }
        PositionOffset = pos;
        RotationOffset = rot;
    }

    /// <summary>0..1: rising over the fade-in, 1 while sustained, falling over the fade-out.</summary>
    public static float Envelope(ShakeDescription d, float age)
    {
        float fin = MathF.Max(0f, d.FadeInTime), sus = MathF.Max(0f, d.SustainTime), fout = MathF.Max(0f, d.FadeOutTime);
        if (age < 0f) return 0f;
        if (age < fin) return age / fin;
        if (age < fin + sus) return 1f;
        if (fout <= 0f) return 0f;
        return MathUtil.Clamp01(1f - (age - fin - sus) / fout);
    }

    /// <summary>Smooth noise in −1..1.</summary>
    private static float Noise(float t, float seed)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        int s = (int)(seed * 10);
        float a = ProceduralTextures.Hash(i, s) * 2f - 1f, b = ProceduralTextures.Hash(i + 1, s) * 2f - 1f;
        return a + (b - a) * (f * f * (3 - 2 * f));
    }
}
