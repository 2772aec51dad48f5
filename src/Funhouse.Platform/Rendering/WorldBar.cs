using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// Shows the slider on its own object as a bar in the world (an enemy's health above its head): the fill
/// child is scaled to the slider's value, and the bar turns to face the camera that draws.
/// </summary>
public class WorldBar : Component
{
    /// <summary>The child whose width shows the value (a box or plane of unit width).</summary>
    public Transform? Fill { get; set; }
    /// <summary>Full width of the bar in metres.</summary>
    public float Width { get; set; } = 1f;

    protected internal override void LateUpdate()
    {
        var slider = GetComponent<Slider>();
        if (slider != null && Fill != null)
        {
            float t = MathUtil.Clamp01(slider.NormalizedValue);
            var s = Fill.LocalScale;
            Fill.LocalScale = new Vector3(MathF.Max(0.0001f, Width * t), s.Y, s.Z);
            Fill.LocalPosition = new Vector3(-Width * (1f - t) / 2f, Fill.LocalPosition.Y, Fill.LocalPosition.Z);
        }
        var cam = GameObject.Engine?.FindSystem<Rendering.RenderSystem>()?.ActiveCamera;
        if (cam != null)
        {
            var away = Transform.Position - cam.Transform.Position;
            if (away.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(away);
        }
    }
}
