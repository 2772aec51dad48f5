using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Bends the right hand toward a target and turns the head toward a point, on top of the animated pose.</summary>
public class IKControl : Component
{
    protected Animator? animator;
    public bool ikActive;
    public Transform? rightHandObj;
    public Transform? lookObj;

    protected override void Start() => animator = GetComponent<Animator>();

    /// <summary>Called by the animation controller in its inverse-kinematics pass.</summary>
    public void OnAnimatorIK()
    {
        if (animator == null) return;
        if (ikActive)
        {
            if (lookObj != null)
            {
                animator.SetLookAtWeight(1f);
                animator.SetLookAtPosition(lookObj.Position);
            }
            if (rightHandObj != null)
            {
                animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
                animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
                animator.SetIKPosition(AvatarIKGoal.RightHand, rightHandObj.Position);
                animator.SetIKRotation(AvatarIKGoal.RightHand, rightHandObj.Rotation);
            }
        }
        else
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
            animator.SetLookAtWeight(0f);
        }
    }
}
