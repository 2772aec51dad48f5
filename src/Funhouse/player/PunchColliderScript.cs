/*
 * Turns a trigger overlap into a punch: the tag of the entering object picks the enemy script that
 * takes the damage, and blood and sound follow for those two tags.
 */
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>The fist volume: every enemy that comes into it while it is shown takes a punch.</summary>
public class PunchColliderScript : Component
{
    public float punchDamage;
    public AudioSource? punchSound;
    public GameObject? bloodParticleObject;
    public ParticleSystem? bloodParticle;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == Tags.Clown) go.GetComponent<EnemyClownScript>()?.damageFunc(punchDamage);
        else if (go.Tag == Tags.Pumpkin) go.GetComponent<FlyingPumpkinScript>()?.deathFunc(punchDamage);
        else return;
        // The callback brings a collider but no contact point, so the blood goes to the enemy's
        // own position.
        if (bloodParticleObject != null)
        {
            bloodParticleObject.Transform.Position = other.Transform.Position;
            bloodParticleObject.Transform.LookAt(Transform.Position);
        }
        bloodParticle?.Play();
        punchSound?.Play();
    }
}
