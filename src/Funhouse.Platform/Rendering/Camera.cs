namespace Funhouse.Platform;

/// <summary>A camera: field of view and clipping planes. The renderer draws through the active one.</summary>
public class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200f;
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth { get; set; }
}
