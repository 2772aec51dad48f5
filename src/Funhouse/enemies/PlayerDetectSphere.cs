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
