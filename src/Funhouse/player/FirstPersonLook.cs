using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>
/// Yaw of the body and pitch of the camera from the look pad. Sits on the camera object; the look speed is
/// per frame, scaled by the sensitivity slider, whose value is kept in the settings store.
/// </summary>
public class FirstPersonLook : Component
{
    /// <summary>The body that turns left and right.</summary>
    public Transform? character;
    public float sensitivity = 2f;
    public float smoothing = 1.5f;
    public Slider? senSlider;
    /// <summary>Accumulated look angles in degrees: x = yaw, y = pitch.</summary>
    public Vector2 velocity;
    /// <summary>The smoothed change applied in the last frame.</summary>
    public Vector2 frameVelocity;
    /// <summary>While set, the view is forced to the level's starting direction.</summary>
    public bool CanMove;
    public GameManager? gm;
    public GameObject? pos;
    public Vector2 mouseDelta;
    public Vector2 rawFrameVelocity;
    /// <summary>Starting yaw in degrees for each level number.</summary>
    public float[] startingRotations = [];
    /// <summary>The invert-Y setting: moving the mouse (or the stick) up looks down.</summary>
    public bool invertY;

    private bool _reportedMissingStart;

    protected override void Awake()
    {
        character ??= GetComponentInParent<FirstPersonMovement>()?.Transform;
    }

    // The desktop's mouse-look: the pointer is captured for looking while the view is in play.
    protected override void OnEnable() => GameObject.Engine?.GetSystem<Funhouse.Platform.UI.UiSystem>().WantMouseLook(this, true);
    protected override void OnDisable() => GameObject.Engine?.FindSystem<Funhouse.Platform.UI.UiSystem>()?.WantMouseLook(this, false);

    protected override void Start()
    {
        float stored = Prefs.GetFloat(Keys.Sens);
        if (stored > 0f && senSlider != null) senSlider.Value = stored;
    }

    protected override void Update()
    {
        if (senSlider != null)
        {
            sensitivity = senSlider.Value;
            Prefs.SetFloat(Keys.Sens, sensitivity);
        }
        mouseDelta = new Vector2(Input.GetAxisRaw("CameraX"), Input.GetAxisRaw("CameraY") * (invertY ? -1f : 1f));
        rawFrameVelocity = mouseDelta * sensitivity;
        frameVelocity = MathUtil.Lerp(frameVelocity, rawFrameVelocity, 1f / smoothing);
        velocity += frameVelocity;
        velocity.Y = Math.Clamp(velocity.Y, -90f, 90f);

        Transform.LocalRotation = MathUtil.AngleAxis(-velocity.Y, Vector3.UnitX);
        if (character != null) character.LocalRotation = MathUtil.AngleAxis(velocity.X, Vector3.UnitY);

        if (CanMove)
        {
            var manager = GameManager.Instance;
            int level = manager?.currentLevel ?? -1;
            if (level >= 0 && level < startingRotations.Length) velocity = new Vector2(startingRotations[level], 0f);
            else if (!_reportedMissingStart)
            {
                _reportedMissingStart = true;
                Log.Error(manager == null
                    ? $"FirstPersonLook on '{GameObject.Path}': no GameManager for the starting direction"
                    : $"FirstPersonLook on '{GameObject.Path}': no starting rotation for level {level}");
            }
            Invoke(nameof(falseBool), 0.2f);
        }
    }

    public void falseBool()
    {
        CanMove = false;
    }

    /// <summary>Turns the view to a yaw in degrees, level with the horizon (a level's start without the starting window).</summary>
    public void faceFunc(float yaw)
    {
        velocity = new Vector2(yaw, 0f);
        frameVelocity = Vector2.Zero;
    }
}
