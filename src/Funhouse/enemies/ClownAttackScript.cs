using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A clown's blow: the attack animation switches the attack cube on and off.</summary>
public class ClownAttackScript : Component
{
    public GameObject? AttackCube;
    public AudioSource? attackSound;

    public void AttackFunc()
    {
        AttackCube?.SetActive(true);
        attackSound?.Play();
    }

    public void AttackCubeOff() => AttackCube?.SetActive(false);
}
