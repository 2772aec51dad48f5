using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A clown's detection sphere: notices the player and drives the chase and the attack. Moves its parent, the clown.</summary>
public class PlayerDetectSphere : Component
{
    public GameObject? player;
    public NavAgent? NavAi;
    public Animator? anim;
    public EnemyClownScript? enemyScript;

    private Transform Root => Transform.Parent ?? Transform;

    /// <summary>One pursuit step: attack within reach, chase beyond it.</summary>
    public void attackModeFunc()
    {
        if (player == null || NavAi == null) return;
        var target = player.Transform.Position;
        float d = System.Numerics.Vector3.Distance(Root.Position, target);
        if (d < NavAi.StoppingDistance)
        {
            anim?.SetBool("Run", false);
            anim?.SetBool("Attack", true);
            Root.LookAt(target);
            NavAi.IsStopped = true;
            Halt(target, d);
        }
        if (d > NavAi.StoppingDistance)
        {
            anim?.SetBool("Attack", false);
            NavAi.IsStopped = false;
            NavAi.SetDestination(target);
            Root.LookAt(target);
            anim?.SetBool("Run", true);
        }
    }

    /// <summary>
    /// The clown stands where it reached its attack distance: the agent would otherwise coast on and carry
    /// the clown into the player. Pushed closer than that (by the clowns crowding behind it), it steps back.
    /// </summary>
    private void Halt(System.Numerics.Vector3 target, float d)
    {
        if (NavAi == null) return;
        var away = Root.Position - target;
        away.Y = 0f;
        float short_ = NavAi.StoppingDistance * CrowdedBelow - d;
        var v = short_ > 0f && away.LengthSquared() > 1e-6f
            ? System.Numerics.Vector3.Normalize(away) * MathF.Min(NavAi.Speed, short_ * 6f)
            : System.Numerics.Vector3.Zero;
        NavAi.Velocity = v;
        var body = Root.GameObject.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic) body.Velocity = new System.Numerics.Vector3(v.X, body.Velocity.Y, v.Z);
    }

    /// <summary>Closer than this share of its reach, an attacking clown backs off.</summary>
    public const float CrowdedBelow = 0.85f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player || enemyScript == null || enemyScript.death) return;
        if (NavAi != null)
        {
            NavAi.IsStopped = false;
            NavAi.SetDestination(other.Transform.Position);
        }
        Root.LookAt(other.Transform.Position);
        anim?.SetBool("Run", true);
        enemyScript.clownLaugh?.Play();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        if (enemyScript == null || enemyScript.death || enemyScript.attackModeBool) return;
        attackModeFunc();
    }
}
