/*
 * Turns a held key, a held mouse button or the on-screen toggle into a crouch, checked once a
 * frame in LateUpdate. While the request lasts, the head and capsule are set again each frame, but
 * IsCrouched, the speed override and CrouchStart change only on the first; release undoes them
 * once and raises CrouchEnd. FirstPersonMovement takes its speed from the last entry in
 * speedOverrides, and FirstPersonAudio listens to the events and reads IsCrouched to choose its
 * loop.
 */
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Crouching: lowers the head and shortens the capsule, with a slower speed while crouched.</summary>
public class Crouch : Component
{
    public KeyCode key = KeyCode.LeftControl;
    /// <summary>A mouse button held to crouch while the mouse looks (a setting; none by default).</summary>
    [RuntimeOnly] public MouseButton? mouse;
    public FirstPersonMovement? movement;
    public float movementSpeed = 2f;
    public Transform? headToLower;
    /// <summary>The head's standing local height, remembered at the first crouch.</summary>
    public float? defaultHeadYLocalPosition;
    public float crouchYHeadPosition = 1f;
    public CapsuleCollider? colliderToLower;
    /// <summary>The standing collider height, remembered at the first crouch.</summary>
    public float? defaultColliderHeight;
    public bool IsCrouched { get; private set; }
    public event Action? CrouchStart;
    public event Action? CrouchEnd;
    /// <summary>Crouch requested by the screen button.</summary>
    public bool crouchBool;
    /// <summary>The screen button's toggle state.</summary>
    public bool shift;

    protected override void Awake()
    {
        // Only references left null are filled in; the camera and capsule are searched for from
        // the movement component downwards, so without one they stay as they were.
        movement ??= GetComponentInParent<FirstPersonMovement>();
        if (movement != null)
        {
            headToLower ??= movement.GetComponentInChildren<Camera>()?.Transform;
            colliderToLower ??= movement.GetComponentInChildren<CapsuleCollider>();
        }
    }

    protected override void LateUpdate()
    {
        if (Input.GetHeld(key, mouse) || crouchBool)
        {
            if (headToLower != null)
            {
                // Must come before the head is moved: ??= keeps this first reading, as later
                // frames would read the crouched height instead.
                defaultHeadYLocalPosition ??= headToLower.LocalPosition.Y;
                var p = headToLower.LocalPosition;
                headToLower.LocalPosition = new(p.X, crouchYHeadPosition, p.Z);
            }
            if (colliderToLower != null)
            {
                defaultColliderHeight ??= colliderToLower.Height;
                // The capsule shrinks by as much as the head drops: head 1.6 to 1 takes a capsule
                // of 2 down to 1.4. With no head height known it loses half, 2 to 1. The Max below
                // stops a large drop from giving a negative height.
                float loweringAmount = defaultHeadYLocalPosition.HasValue
                    ? defaultHeadYLocalPosition.Value - crouchYHeadPosition
                    : defaultColliderHeight.Value * 0.5f;
                colliderToLower.Height = MathF.Max(defaultColliderHeight.Value - loweringAmount, 0f);
                // Centring at half the height keeps the capsule's bottom at local y 0, so it
                // shrinks from the top and the feet stay put.
                colliderToLower.Center = new(0f, colliderToLower.Height / 2f, 0f);
            }
            if (!IsCrouched)
            {
                IsCrouched = true;
                SetSpeedOverrideActive(true);
                CrouchStart?.Invoke();
            }
        }
        else if (IsCrouched)
        {
            if (headToLower != null && defaultHeadYLocalPosition.HasValue)
            {
                var p = headToLower.LocalPosition;
                headToLower.LocalPosition = new(p.X, defaultHeadYLocalPosition.Value, p.Z);
            }
            if (colliderToLower != null && defaultColliderHeight.HasValue)
            {
                colliderToLower.Height = defaultColliderHeight.Value;
                colliderToLower.Center = new(0f, colliderToLower.Height / 2f, 0f);
            }
            IsCrouched = false;
            SetSpeedOverrideActive(false);
            CrouchEnd?.Invoke();
        }
    }

    public void SetSpeedOverrideActive(bool state)
    {
        if (movement == null) return;
        // Delegates made from the same method and instance compare equal, so Contains and Remove
        // find the entry added by an earlier call. Contains keeps it to one entry, which a single
        // Remove clears.
        Func<float> entry = SpeedOverride;
        if (state)
        {
            if (!movement.speedOverrides.Contains(entry)) movement.speedOverrides.Add(entry);
        }
        else movement.speedOverrides.Remove(entry);
    }

    /// <summary>
    /// Read at each call, so a change to movementSpeed takes effect during a crouch.
    /// </summary>
    public float SpeedOverride() => movementSpeed;

    /// <summary>The screen crouch button: toggles.</summary>
    public void crouchFunc()
    {
        // The first press crouches and the second stands up. FirstPersonMovement also reads
        // crouchBool, so this toggle holds off its run button, while a crouch by key does not.
        shift = !shift;
        crouchBool = shift;
    }
}
