namespace Funhouse.Platform;

/// <summary>Draws a primitive mesh ("box", "sphere", "cylinder", "capsule", "cone", "plane") with a material.</summary>
public class MeshRenderer : Component
{
    public string Mesh { get; set; } = "box";
    /// <summary>A procedural material by name ("planks", "stripes", "checks", "noise", "stains"); empty for plain colour.</summary>
    public string Material { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional, point or spot, with an optional flicker.</summary>
public class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 45f;
    /// <summary>0 = steady; 1 = strongly flickering.</summary>
    public float Flicker { get; set; }
}

/// <summary>A particle system: play, stop, emit bursts. Presets: "blood", "fire", "muzzle", "sparks", "trail".</summary>
public class ParticleSystem : Component
{
    public string Preset { get; set; } = "sparks";
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    [RuntimeOnly] public bool IsPlaying { get; protected set; }
    public virtual void Play() => IsPlaying = true;
    public virtual void Stop() => IsPlaying = false;
    public virtual void Emit(int count) { }
}
