/*
 * Switches a pumpkin between throwing and chasing as the player stays in or leaves its trigger. It
 * stops or releases the agent and sets flags on FlyingPumpkinScript, which does the throwing and
 * moving.
 */
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A pumpkin's detection sphere: the player inside makes it stop and throw; leaving makes it chase.</summary>
public class PlayerDetectSpherePumpkin : Component
{
    public FlyingPumpkinScript? pumpkinScript;
    public NavAgent? NavAi;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        if (NavAi != null) NavAi.IsStopped = true;
        if (pumpkinScript == null) return;
        // Must come before the call, since throwFireBallCall refuses while chaseBool is set.
        pumpkinScript.chaseBool = false;
        pumpkinScript.throwFireBallCall();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        if (pumpkinScript != null)
        {
            pumpkinScript.attackModeBool = false;
            pumpkinScript.chaseBool = true;
        }
        if (NavAi != null) NavAi.IsStopped = false;
    }
}
