using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>
/// A clown's blow: the attack animation switches the attack cube on and off. The cube is live only during
/// the swing: once the clown's animation has left its attack (to run after the player, or at death) the
/// cube goes off, even if the swing was cut short before its own end.
/// </summary>
public class ClownAttackScript : Component
{
    public const string AttackState = "Attack";

    public GameObject? AttackCube;
    public AudioSource? attackSound;

    private Animator? _anim;

    protected override void Start() => _anim = GetComponentInParent<Animator>();

    public void AttackFunc()
    {
        AttackCube?.SetActive(true);
        attackSound?.Play();
    }

    public void AttackCubeOff() => AttackCube?.SetActive(false);

    protected override void LateUpdate()
    {
        if (AttackCube != null && AttackCube.ActiveSelf && _anim != null && _anim.CurrentState != AttackState)
            AttackCubeOff();
    }
}
