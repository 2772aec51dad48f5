using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Scripting;

namespace Funhouse.Player;

/// <summary>
/// The player's hand and body: aims an interaction ray, shows the hand icon over usable things, uses them
/// with the hand button, and takes the blows of enemy attacks.
/// </summary>
public class PlayerScript : Component
{
    /// <summary>The nine tags the hand can use.</summary>
    public static readonly string[] InteractableTags =
        [Tags.Door, Tags.Key, Tags.Gun, Tags.CageDoor, Tags.CageKey, Tags.TaskTrigger, Tags.Gem, Tags.SummonCircle, Tags.GemCircle];

    public const float HitDamage = 20f;
    public const float RefillAmount = 90f;
    public const float RefillOfferBelow = 80f;
    /// <summary>How long the locked-door message stays up.</summary>
    public const float LockedTextSeconds = 3f;

    public GameObject? raycastObject;
    public GameObject? HandIcon;
    public GameObject? rayDetectObject;
    public GameObject? Cam;
    public GameObject? redPanel;
    public GameObject? deathPanel;
    public GameObject? GunButton;
    public GameObject? doorLockedText;
    public GameObject? refillHealthButton;
    public GameObject? gemHolder;
    public float rayRange;
    public float health;
    public string rayDetectName = "";
    public LayerMask detectLayer;
    private RaycastHit hitx;
    public Animator? anim;
    public Slider? HealthSlider;
    public bool death;
    public bool gunBool;
    public Inventory? inventory;
    public AudioSource? pickUpSound;
    public AudioSource? doorLocked;
    public AudioSource? doorOpen;
    public GameManager? gm;
    /// <summary>An event list kept for scene data; nothing here invokes it.</summary>
    public EventList UE = new();

    /// <summary>The last hit of the interaction ray.</summary>
    public RaycastHit LastHit => hitx;

    protected override void Update()
    {
        if (Cam == null) return;
        var origin = Cam.Transform.Position;
        if (!Physics.Raycast(origin, Cam.Transform.Forward, out hitx, rayRange, detectLayer))
        {
            HandIcon?.SetActive(false);
            return;
        }
        var hit = hitx.GameObject;
        rayDetectName = hit.Name;
        if (Array.IndexOf(InteractableTags, hit.Tag) >= 0)
        {
            HandIcon?.SetActive(true);
            rayDetectObject = hit;
        }
    }

    /// <summary>
    /// The hand button: uses whatever was aimed at last. Something that has gone (picked up, used, switched
    /// off) is no longer in reach, and a dead player uses nothing.
    /// </summary>
    public void handFunction()
    {
        var target = rayDetectObject;
        if (target == null || death) return;
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            rayDetectObject = null;
            return;
        }
        switch (target.Tag)
        {
            case Tags.TaskTrigger:
                target.GetComponent<TaskCompleteTrigger>()?.TaskEventCall();
                break;
            case Tags.Door:
                bool opened = false;
                foreach (var slot in Slots(Tags.Key))
                {
                    if (slot.ActiveSelf)
                    {
                        target.GetComponentInParent<DoorOpener>()?.doorOpenFunc();
                        doorOpen?.Play();
                        opened = true;
                    }
                    else Locked();
                }
                if (opened) lockedTextOff();
                break;
            case Tags.CageDoor:
                foreach (var slot in Slots(Tags.CageKey))
                {
                    if (slot.ActiveSelf) gm?.SceneEnd();
                    else Locked();
                }
                break;
            case Tags.Key:
                target.Transform.Parent?.GameObject.SetActive(false);
                pickUpSound?.Play();
                foreach (var slot in Slots(Tags.Key)) slot.SetActive(true);
                HandIcon?.SetActive(false);
                rayDetectObject = null;
                break;
            case Tags.CageKey:
                target.SetActive(false);
                pickUpSound?.Play();
                gm?.updateHint();
                foreach (var slot in Slots(Tags.CageKey)) slot.SetActive(true);
                HandIcon?.SetActive(false);
                rayDetectObject = null;
                break;
            case Tags.Gem:
                if (gemHolder != null) target.Transform.SetParent(gemHolder.Transform, false);
                target.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                target.GetComponent<NextObjectActive>()?.UE.Invoke();
                pickUpSound?.Play();
                HandIcon?.SetActive(false);
                rayDetectObject = null;
                break;
            case Tags.SummonCircle:
                target.GetComponent<SummonClownsCircle>()?.summonClowns();
                target.SetActive(false);
                pickUpSound?.Play();
                HandIcon?.SetActive(false);
                rayDetectObject = null;
                break;
            case Tags.GemCircle:
                if (gemHolder == null || gemHolder.Transform.ChildCount == 0) break;
                target.GetComponent<GemCircleFeeder>()?.gemCountMinus();
                gemHolder.Transform.GetChild(0).GameObject.SetActive(false);
                while (gemHolder.Transform.ChildCount > 0) gemHolder.Transform.GetChild(0).SetParent(null, true);
                pickUpSound?.Play();
                HandIcon?.SetActive(false);
                break;
            case Tags.Gun:
                target.Transform.Parent?.GameObject.SetActive(false);
                pickUpSound?.Play();
                foreach (var slot in Slots(Tags.Gun)) slot.SetActive(true);
                GunButton?.SetActive(true);
                HandIcon?.SetActive(false);
                gunBool = true;
                rayDetectObject = null;
                break;
        }
    }

    private void Locked()
    {
        doorLockedText?.SetActive(true);
        doorLocked?.Play();
        CancelInvoke(nameof(lockedTextOff));
        Invoke(nameof(lockedTextOff), LockedTextSeconds);
    }

    /// <summary>Takes the locked-door message down.</summary>
    public void lockedTextOff()
    {
        CancelInvoke(nameof(lockedTextOff));
        doorLockedText?.SetActive(false);
    }

    private IEnumerable<GameObject> Slots(string tag)
    {
        if (inventory == null) yield break;
        foreach (var slot in inventory.items)
            if (slot != null && slot.Tag == tag) yield return slot;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.EAttack) return;
        // A won level is over: nothing hurts the player any more.
        if (GameManager.Instance is { LevelWon: true }) return;
        redPanel?.SetActive(true);
        float cost = other.GameObject.GetComponent<Funhouse.Enemies.AttackDamage>() is { } blow && float.IsFinite(blow.damage) && blow.damage >= 0f
            ? blow.damage : HitDamage;
        // Blows landing together take the health to nothing, never below it.
        health = MathF.Max(0f, health - cost);
        ShowHealth();
        // The refill is offered to the living only.
        if (health < RefillOfferBelow && health > 0f) refillHealthButton?.SetActive(true);
        if (health <= 0f && !death)
        {
            death = true;
            refillHealthButton?.SetActive(false);
            deathPanel?.SetActive(true);
            var camAnim = Cam?.GetComponent<Animator>();
            if (camAnim != null) camAnim.Enabled = true;
            anim?.Play("Death");
            PutAwayInHand();
            Invoke(nameof(youLoseFunc), 2f);
        }
    }

    /// <summary>
    /// The dead let go: the arms with the weapon in hand and the guide arrow leave the view as it falls, so
    /// nothing hangs in the air over the loss panel.
    /// </summary>
    private void PutAwayInHand()
    {
        var shooting = gm?.shootingScript ?? GameManager.Instance?.shootingScript;
        if (shooting != null)
        {
            shooting.assaultRifleFuncOff();
            shooting.GameObject.SetActive(false);
        }
        NavigationArrowScript.Instance?.GameObject.SetActive(false);
    }

    /// <summary>Adds 90 health, up to the health bar's maximum; a dead player stays dead.</summary>
    public void reFillHealthFunc()
    {
        if (death) return;
        health += RefillAmount;
        if (HealthSlider != null) health = MathF.Min(health, HealthSlider.MaxValue);
        ShowHealth();
        if (GameManager.Instance != null) GameManager.Instance.refillHealthBool = false;
    }

    /// <summary>The bar shows the health (within its range).</summary>
    private void ShowHealth()
    {
        if (HealthSlider != null) HealthSlider.Value = health;
    }

    /// <summary>The level is lost.</summary>
    public void youLoseFunc() => GameManager.Instance?.GameOverFunc();
}
