/*
 * Keeps one clown's health and carries out its death. The first hit through damageFunc turns
 * attack mode on, after which FixedUpdate asks the detection sphere for a pursuit step on each
 * physics tick; the hit that uses up Health runs Die. Die shuts the clown's body down, swaps in
 * the ragdoll where the weapon calls for it, and reads the GameManager's EnemyCount to choose what
 * the last death unlocks. The death flag is also read by the sphere and the jumping script, which
 * stop acting once it is set.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Enemies;

/// <summary>A clown's health: hits, attack mode, and everything its death sets off.</summary>
public class EnemyClownScript : Component
{
    public const float ShotgunPush = 3000f;

    public float Health;
    public Animator? anim;
    public bool death;
    public GameManager? gm;
    public GameObject? key;
    public GameObject? lastPoint;
    public GameObject? deathFire;
    public GameObject? ClownRagdoll;
    public GameObject? mesh;
    public ParticleSystem? deathFireP;
    public AudioSource? clownLaugh;
    public AudioSource? damageSound;
    public bool boss;
    public ShootingScript? shootingScriptPlayer;
    public EventList clownDeathEvent = new();
    public Slider? healthSlider;
    /// <summary>
    /// While true, FixedUpdate drives the pursuit and the sphere's OnTriggerStay stands aside, so
    /// the two do not both run attackModeFunc.
    /// </summary>
    public bool attackModeBool;
    public PlayerDetectSphere? playerDetectSphere;

    private static bool Halloween => Prefs.GetString(Keys.Mode) == Values.Halloween;

    protected override void Start()
    {
        if (boss) gm?.findEnemies();
    }

    protected override void FixedUpdate()
    {
        if (attackModeBool) playerDetectSphere?.attackModeFunc();
    }

    /// <summary>One hit.</summary>
    public void damageFunc(float damage)
    {
        if (Halloween) healthSlider?.Transform.Parent?.GameObject.SetActive(true);
        if (death) return;
        attackModeBool = true;
        Health -= damage;
        if (Halloween && healthSlider != null) healthSlider.Value = healthSlider.Value - damage;
        // Zero counts as dead: a hit of 10 on a Health of 10 goes on to Die.
        if (Health > 0f)
        {
            damageSound?.Play();
            return;
        }
        Die();
    }

    private void Die()
    {
        attackModeBool = false;
        if (Halloween) healthSlider?.GameObject.SetActive(false);
        GetComponentInChildren<ClownAttackScript>(includeInactive: true)?.AttackCube?.SetActive(false);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        clownLaugh?.Stop();

        if (shootingScriptPlayer != null && shootingScriptPlayer.fireGunBool)
        {
            deathFire?.SetActive(true);
            deathFireP?.Play();
            ClownRagdoll?.SetActive(true);
            mesh?.SetActive(false);
        }
        if (shootingScriptPlayer != null && shootingScriptPlayer.currentGun == CurrentGun.Shotgun)
        {
            ClownRagdoll?.SetActive(true);
            mesh?.SetActive(false);
            var limb = ClownRagdoll?.GetComponentInChildren<Rigidbody>(includeInactive: true);
            Vector3 away = Transform.Position - shootingScriptPlayer.Transform.Position;
            // The offset is not normalised, so the push grows with distance: 3000 at one unit,
            // 12000 at four.
            limb?.AddForce(ShotgunPush * away, ForceMode.Force);
        }

        anim?.SetBool("Death", true);
        foreach (var icon in GetComponentsInChildren<IMapIcon>(includeInactive: true)) { icon.Remove(); break; }
        // The clown stays active for two more seconds, which leaves time for the Death animation.
        Invoke(nameof(gameObjectFalse), 2f);
        gm?.EnemyCheck();
        damageSound?.Play();

        if (gm != null)
        {
            // Outside Halloween an ordinary last clown releases the key; a boss shows lastPoint;
            // Halloween completes the level, for a boss as well.
            if (gm.EnemyCount == 0 && !boss && !Halloween)
            {
                gm.updateHint();
                if (key != null)
                {
                    key.SetActive(true);
                    // Up to level 9 the key moves to half a unit below the clown's position; above
                    // that it appears where it already stands.
                    if (gm.currentLevel <= 9) key.Transform.Position = Transform.Position - new Vector3(0f, 0.5f, 0f);
                }
                clownDeathEvent.Invoke();
            }
            if (gm.EnemyCount == 0 && boss)
            {
                gm.updateHint();
                lastPoint?.SetActive(true);
            }
            if (gm.EnemyCount == 0 && Halloween) GameManager.Instance?.callCompleteFunc(2f);
        }
        var agent = GetComponent<NavAgent>();
        if (agent != null) agent.IsStopped = true;
        // From here damageFunc returns before touching Health, so later hits do not run Die again.
        death = true;
    }

    /// <summary>Deactivates the dead clown.</summary>
    public void gameObjectFalse()
    {
        GameObject.SetActive(false);
        if (gm != null && gm.EnemyCount == 0 && NavigationArrowScript.Instance != null)
            NavigationArrowScript.Instance.findClownBool = false;
    }

    public void healthGet() { }
    public void dropKey() { }
}
