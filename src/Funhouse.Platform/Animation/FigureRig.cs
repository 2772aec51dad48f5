using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// A procedural pose on top of (and over) the animation: each listed part sways and trembles around its rest
/// rotation, and the head glances around. Used for the caged kid until the ending disables it, after which
/// the animator's clips show unchanged. Runs in the late pass, after the animation update.
/// </summary>
public class FigureRig : Component, IProceduralPose
{
    /// <summary>Parts (paths relative to this object) that tremble.</summary>
    public string[] Parts { get; set; } = ["Body", "ArmL", "ArmR"];
    /// <summary>Path of the part that glances around; empty for none.</summary>
    public string HeadPart { get; set; } = "Head";
    /// <summary>Tremble amplitude, degrees.</summary>
    public float Amplitude { get; set; } = 4f;
    /// <summary>Tremble frequency, cycles per second.</summary>
    public float Frequency { get; set; } = 1.3f;
    /// <summary>How far the head turns left and right, degrees.</summary>
    public float LookAngle { get; set; } = 35f;

    private Transform?[] _parts = [];
    private Quaternion[] _rest = [];
    private Transform? _head;
    private Quaternion _headRest;
    private Animator? _animator;
    private float _t;

    protected internal override void Awake()
    {
        _parts = Parts.Select(p => Transform.Find(p)).ToArray();
        for (int i = 0; i < Parts.Length; i++)
            if (_parts[i] == null) Log.Error($"FigureRig on '{GameObject.Path}': no part '{Parts[i]}'");
        _rest = _parts.Select(p => p?.LocalRotation ?? Quaternion.Identity).ToArray();
        _head = string.IsNullOrEmpty(HeadPart) ? null : Transform.Find(HeadPart);
        _headRest = _head?.LocalRotation ?? Quaternion.Identity;
        _animator = GetComponent<Animator>();
    }

    protected internal override void LateUpdate()
    {
        _t += Time.DeltaTime;
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            if (p == null) continue;
            float ph = i * 1.7f;
            float a = Amplitude * MathF.Sin(_t * Frequency * MathF.Tau + ph) + Amplitude * 0.3f * MathF.Sin(_t * 9.1f + ph * 3f);
            p.LocalRotation = _rest[i] * MathUtil.Euler(a * 0.5f, 0f, a);
        }
        if (_head != null)
        {
            float yaw = LookAngle * MathF.Sin(_t * 0.45f * MathF.Tau) * MathF.Abs(MathF.Sin(_t * 0.2f * MathF.Tau));
            _head.LocalRotation = _headRest * MathUtil.Euler(6f * MathF.Sin(_t * 2.3f), yaw, 0f);
        }
    }

    protected internal override void OnDisable()
    {
        // Hand the parts back: rest pose for those no clip drives (the animator re-poses the rest next pass).
        for (int i = 0; i < _parts.Length; i++)
            if (_parts[i] is { } p && !(_animator?.Drives(p) ?? false)) p.LocalRotation = _rest[i];
        if (_head != null && !(_animator?.Drives(_head) ?? false)) _head.LocalRotation = _headRest;
    }
}
