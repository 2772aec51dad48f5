/*
 * Runs a flying pumpkin that either throws or chases, with chaseBool choosing between the two. The
 * detection sphere clears chaseBool and calls throwFireBallCall while the player is inside, and
 * sets it when the player leaves; Update then takes a chase step each frame. A hit through
 * deathFunc also sets it, and the hit that uses up health replaces the pumpkin with its broken
 * version and may complete a Halloween level.
 */
using System.Collections;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>The flying pumpkin: throws fireballs at the player in its sphere, chases once hurt, breaks apart when killed.</summary>
public class FlyingPumpkinScript : Component
{
    public float fireballSpeed;
    public float health;
    public GameObject? fireball;
    public GameObject? fireballShooter;
    public GameObject? deadPumpkin;
    public bool chaseBool;
    public bool deathBool;
    public bool attackModeBool;
    public NavAgent? navAi;
    /// <summary>
    /// Held from the start of a throw until its two-second wait ends, so repeated calls from the
    /// sphere give at most one fireball per two seconds.
    /// </summary>
    private bool isThrowingFireball;
    public Slider? healthSlider;

    [RuntimeOnly] public bool IsThrowing => isThrowingFireball;

    private static GameObject? Player => GameManager.Instance?.player;

    protected override void Start()
    {
        // The bar's range comes from the starting health, so deathFunc can subtract the same
        // amount from both.
        if (healthSlider == null) return;
        healthSlider.MaxValue = health;
        healthSlider.Value = health;
    }

    protected override void Update()
    {
        if (chaseBool) chasePlayer();
    }

    /// <summary>One chase step: the player is the destination, and the pumpkin faces them.</summary>
    public void chasePlayer()
    {
        var p = Player;
        if (p == null) return;
        navAi?.SetDestination(p.Transform.Position);
        Transform.LookAt(p.Transform.Position);
    }

    /// <summary>Asks for one throw; refused while a throw is under way or while chasing.</summary>
    public void throwFireBallCall()
    {
        if (isThrowingFireball || chaseBool) return;
        attackModeBool = true;
        var p = Player;
        if (p != null) Transform.LookAt(p.Transform.Position);
        StartCoroutine(throwFireBall());
    }

    public IEnumerator throwFireBall()
    {
        isThrowingFireball = true;
        // Checked here as well because the coroutine is public and can be started without
        // throwFireBallCall; the flag must be released before leaving, or later throws would be
        // refused.
        if (deathBool || chaseBool)
        {
            isThrowingFireball = false;
            yield break;
        }
        if (fireball != null && fireballShooter != null)
        {
            var shooter = fireballShooter.Transform;
            var copy = Objects.Instantiate(fireball, shooter.Position, shooter.Rotation);
            // As an impulse, the launch speed is fireballSpeed divided by the body's mass.
            copy.GetComponent<Rigidbody>()?.AddForce(shooter.Forward * fireballSpeed, ForceMode.Impulse);
        }
        yield return new WaitForSeconds(2f);
        isThrowingFireball = false;
    }

    /// <summary>One hit of <paramref name="amount"/>, the lethal one included.</summary>
    public void deathFunc(float amount)
    {
        health -= amount;
        if (healthSlider != null) healthSlider.Value = healthSlider.Value - amount;
        // Being hurt starts a chase, which lasts until the sphere's next OnTriggerStay with the
        // player inside clears it.
        chaseBool = true;
        healthSlider?.Transform.Parent?.GameObject.SetActive(true);
        if (health > 0f) return;

        healthSlider?.GameObject.SetActive(false);
        deathBool = true;
        if (deadPumpkin != null) Objects.Instantiate(deadPumpkin, Transform.Position, Transform.Rotation);
        GameManager.Instance?.EnemyCheck();
        GameObject.SetActive(false);
        MapIcons.RemoveFrom(GameObject);
        // Only Halloween ends the level from here, and only when EnemyCount is zero after the
        // EnemyCheck above.
        if (GameManager.Instance != null && GameManager.Instance.EnemyCount == 0 && Prefs.GetString(Keys.Mode) == Values.Halloween)
            GameManager.Instance.callCompleteFunc(2f);
    }
}
