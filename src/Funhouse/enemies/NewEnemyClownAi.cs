using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>
/// The jumping clown: every three seconds it lets go of its agent and leaps at the player. Its jumps end
/// with its death.
/// </summary>
public class NewEnemyClownAi : Component
{
    public GameObject? player;
    public float jumpForce;
    public float forwardForce;
    public Rigidbody? rigi;
    public NavAgent? navAi;

    protected override void Start() => InvokeRepeating(nameof(jumpFunc), 3f, 3f);

    private EnemyClownScript? _self;
    private bool Dead => (_self ??= GetComponent<EnemyClownScript>()) is { death: true };

    public void jumpFunc()
    {
        if (Dead)
        {
            CancelInvoke();
            return;
        }
        Log.Info("Jumping");
        if (navAi != null) navAi.Enabled = false;
        rigi?.AddForce(new System.Numerics.Vector3(0f, jumpForce, 0f), ForceMode.VelocityChange);
        Invoke(nameof(forwardForceFunc), 0.5f);
        Invoke(nameof(navEnable), 1f);
    }

    public void forwardForceFunc()
    {
        if (rigi == null || player == null || Dead) return;
        rigi.AddForce(forwardForce * (player.Transform.Position - Transform.Position), ForceMode.Acceleration);
    }

    public void navEnable()
    {
        if (navAi != null && !Dead) navAi.Enabled = true;
    }
}
