/*
 * Carries the weapon in hand from button press to damage. For pistol, shotgun and punch the button
 * only sets an animator trigger, and the shot happens when the animation's event calls back; the
 * rifle instead fires from Update while rifleGunBool is set. Shots are rays whose hits go to
 * HitEnemy, except that the fire pistol deals with clowns itself. The field currentGun decides
 * what the fire button, read-out and refill act on, and changeGunFunc moves it along together with
 * gunCounter. Start has to run first, because it finds the player whose death silences the
 * weapons.
 */
using System.Globalization;
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Player;

/// <summary>
/// The player's arms: the four weapons, firing through the arm animation's events, the ammunition read-out,
/// the weapon cycle, the ammunition offer and the pistol's "Fire" upgrade.
/// </summary>
public class ShootingScript : Component
{
    /// <summary>
    /// Pumpkins take this fixed amount from the shotgun, whatever shotgunBulletDamage is set to;
    /// that field counts for clowns.
    /// </summary>
    public const float ShotgunPumpkinDamage = 120f;

    public CurrentGun currentGun = CurrentGun.Pistol;
    public GameObject? raycastObject;
    public GameObject? shootButton;
    public GameObject? crosshairImage;
    public GameObject? muzzleflash;
    public GameObject? fireMuzzleFlash;
    public GameObject? shootingCam;
    public GameObject? noAmmoText;
    public GameObject? fireBallShooter;
    public GameObject? fireBall;
    public GameObject? fireGunImage;
    public GameObject? normalPistolImage;
    public GameObject? normalPistolText;
    public GameObject? FireGunText;
    public GameObject? gunUpgradeButton;
    public GameObject? AmmoImage;
    public GameObject? pistol;
    public GameObject? fireGun;
    public ParticleSystem? bloodparticle;
    public ParticleSystem[] firehitParticlesP = [];
    public GameObject? firehitParticle;
    public float shootRayRange;
    public float bulletDamage;
    public float rifleBulletDamage;
    public float shotgunBulletDamage;
    public float punchDamage;
    public float shootTime;
    public float pistolAmmo;
    public float shotGunAmmo;
    public float assaultRifleAmmo;
    /// <summary>
    /// Shared by both pistol forms. Rifle, shotgun and punch keep their hits in locals, so they
    /// leave LastPistolHit alone.
    /// </summary>
    private RaycastHit hitx;
    public LayerMask shootlayer;
    public Animator? anim;
    /// <summary>
    /// Flipped by gunOnOff and also cleared by checkIfShootingFunc, so that after the pistol lowers
    /// itself the next toggle raises it again.
    /// </summary>
    private bool shift;
    public AudioSource? shootSound;
    public AudioSource? fireGunSound;
    public bool ammoBool;
    /// <summary>
    /// While set, Update adds frame time to shootTime, which checkIfShootingFunc compares with its
    /// limit.
    /// </summary>
    public bool shootTimeBool;
    public bool fireGunBool;
    public bool normalPistolBool;
    /// <summary>
    /// The trigger is held. Update fires on this flag, so it must be cleared through
    /// assaultRifleFuncOff, which stops the animation too.
    /// </summary>
    public bool rifleGunBool;
    public bool shotGunBool;
    /// <summary>
    /// Time since the last rifle shot. It runs on whatever weapon is in hand, so a rifle rested
    /// longer than timeBetweenBullets fires on the first Update after the press.
    /// </summary>
    private float timer;
    public float timeBetweenBullets = 1f;
    public Light? mp5kLight;
    public AudioSource? mp5kAudio;
    public ParticleSystem? mp5kParticles;
    public Light? shotgunLight;
    public AudioSource? shotgunAudio;
    public ParticleSystem? shotgunParticles;
    public float gunBulletRange = 50f;
    public float punchRayRange;
    public LayerMask layer;
    public Camera? gunCamera;
    public GameObject? assaultRifle;
    public GameObject? shotGun;
    /// <summary>
    /// Place in the weapon cycle: 0 pistol, 1 rifle, 2 shotgun, 3 fists. Code that changes
    /// currentGun elsewhere has to keep this in step, or the next change starts from the wrong
    /// place.
    /// </summary>
    public int gunCounter;
    public GameObject? switchGunButton;
    public GameObject? gunNotAvailableButton;
    public GameObject? reloadButton;
    public GameObject? ammoPanel;
    public GameObject? adNotAvailablePanel;
    public GameObject? punchCollider;
    public GameObject? punchShooter;
    public GameObject? ammoTextPanel;
    public TextLabel? ammoText;
    public AudioSource? wooshSound;
    public AudioSource? punchSound;

    /// <summary>The aim pose switched on by <see cref="gunOnOff"/>.</summary>
    public bool AimPoseOn => shift;
    /// <summary>The last pistol hit.</summary>
    public RaycastHit LastPistolHit => hitx;

    private static bool Halloween => Prefs.GetString(Keys.Mode) == Values.Halloween;

    private PlayerScript? _player;
    /// <summary>A dead player's weapons are silent.</summary>
    private bool PlayerDead => _player != null && _player.death;

    // ---- level start -----------------------------------------------------------------------

    protected override void Start()
    {
        // The parents are searched first and the manager's player is the fallback. If both give
        // null, PlayerDead stays false and the weapons still fire.
        _player = GetComponentInParent<PlayerScript>() ?? GameManager.Instance?.playerScript;
        if (Halloween)
        {
            if (ammoText != null) ammoText.Text = Count(pistolAmmo);
            ammoTextPanel?.SetActive(false);
        }
        // The level opens with the pistol, which agrees with gunCounter's default of 0, so the
        // first weapon change moves on to 1.
        shotGun?.SetActive(false);
        assaultRifle?.SetActive(false);
        pistol?.SetActive(true);
        anim?.SetBool("ShootPose", true);
        anim?.SetBool("RiflePose", false);
        currentGun = CurrentGun.Pistol;
    }

    // ---- buttons ----------------------------------------------------------------------------

    /// <summary>The fire button.</summary>
    public void shootButtonFunc()
    {
        if (PlayerDead) return;
        // The assault rifle has no case: it fires through assaultRifleFuncOn and
        // assaultRifleFuncOff, and this button does nothing while it is in hand.
        switch (currentGun)
        {
            case CurrentGun.Punch: anim?.SetTrigger("Punch"); break;
            case CurrentGun.Pistol: anim?.SetTrigger("Shoot"); break;
            case CurrentGun.Shotgun: shotgunAnimFunc(); break;
        }
    }

    public void shotgunAnimFunc() => anim?.SetTrigger("ShotgunShoot");

    /// <summary>Press of the rifle trigger.</summary>
    public void assaultRifleFuncOn()
    {
        // Only marks the trigger as held. The shot comes from Update, once timeBetweenBullets has
        // passed and the game is not paused.
        if (currentGun == CurrentGun.AssaultRifle && !PlayerDead) rifleGunBool = true;
    }

    /// <summary>Release of the trigger: automatic fire ends, whatever is in hand by now.</summary>
    public void assaultRifleFuncOff()
    {
        // Weapon change, Update and the player's death come through here as well as the button.
        // Repeated calls leave the same state, so callers need not check whether the rifle was
        // firing.
        anim?.SetBool("RifleShoot", false);
        rifleGunBool = false;
    }

    public void shootFunc()
    {
        shootingCam?.SetActive(true);
        anim?.SetBool("ShootPose", true);
        shootButton?.SetActive(true);
        crosshairImage?.SetActive(true);
        anim?.SetTrigger("Shoot");
    }

    /// <summary>Toggles the aim pose.</summary>
    public void gunOnOff()
    {
        if (shift)
        {
            shootingCam?.SetActive(false);
            anim?.SetBool("ShootPose", false);
            shootButton?.SetActive(false);
            shift = false;
        }
        else
        {
            shootingCam?.SetActive(true);
            anim?.SetBool("ShootPose", true);
            shootButton?.SetActive(true);
            crosshairImage?.SetActive(true);
            shift = true;
        }
    }

    // ---- hits -------------------------------------------------------------------------------

    /// <summary>The blood effect at a ray hit, turned to face the arms.</summary>
    private void Blood(Vector3 point)
    {
        // One effect object serves these hits: it is moved to the new point and played again, so
        // it must be placed before Play.
        if (bloodparticle == null) return;
        bloodparticle.Transform.Position = point;
        bloodparticle.Transform.LookAt(Transform.Position);
        bloodparticle.Play();
    }

    /// <summary>Damages a clown or a pumpkin hit by a ray; anything else is left alone.</summary>
    private void HitEnemy(RaycastHit hit, float clownDamage, float pumpkinDamage, AudioSource? extraSound = null)
    {
        // The tag chooses the script. An object with the tag but without the matching script still
        // bleeds and sounds, but takes no damage.
        var go = hit.GameObject;
        if (go.Tag == Tags.Clown)
        {
            Blood(hit.Point);
            extraSound?.Play();
            go.GetComponent<EnemyClownScript>()?.damageFunc(clownDamage);
        }
        else if (go.Tag == Tags.Pumpkin)
        {
            Blood(hit.Point);
            extraSound?.Play();
            go.GetComponent<FlyingPumpkinScript>()?.deathFunc(pumpkinDamage);
        }
    }

    /// <summary>
    /// Aims rifle, shotgun and punch from the middle of the gun camera's view, unlike the pistol,
    /// which uses raycastObject. Without a gun camera it reports a miss.
    /// </summary>
    private bool ViewCentreRay(float range, out RaycastHit hit)
    {
        hit = default;
        if (gunCamera == null) return false;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var centre = new Vector2(Screen.Width / 2, Screen.Height / 2);
        var ray = Physics.ScreenPointToRay(gunCamera, screen, centre);
        return Physics.Raycast(ray, out hit, range, shootlayer);
    }

    /// <summary>The pistol shot, called by the "Shoot" animation's event.</summary>
    public void shootFuncAnim()
    {
        // Tested again although the button tests it too: the player can die between the press and
        // the animation's event.
        if (PlayerDead) return;
        if (normalPistolBool)
        {
            if (ammoBool)
            {
                // A shot starts the idle count over; the flag set after this block lets it run
                // again.
                shootTime = 0f;
                shootTimeBool = false;
                muzzleflash?.SetActive(true);
                shootSound?.Play();
                Invoke(nameof(muzzleOff), 0.1f);
                if (PistolRay(out hitx)) HitEnemy(hitx, bulletDamage, bulletDamage);
            }
            else noAmmoText?.SetActive(true);
            shootTimeBool = true;
            // Each call books its own check. With shots at 0 and 2 seconds, the check at 4 finds
            // shootTime near 2 and does nothing, and the check at 6 finds it near 4 and lowers the
            // pistol.
            Invoke(nameof(checkIfShootingFunc), 4f);
        }
        if (fireGunBool)
        {
            if (ammoBool)
            {
                shootTime = 0f;
                shootTimeBool = false;
                fireMuzzleFlash?.SetActive(true);
                fireGunSound?.Play();
                Invoke(nameof(fireMuzzleOff), 0.5f);
                // The fire form bypasses HitEnemy: it damages clowns only and shows its own
                // particles instead of blood. The ray test must come first, since hitx holds an
                // object to read only after a hit.
                if (PistolRay(out hitx) && hitx.GameObject.Tag == Tags.Clown)
                {
                    if (firehitParticle != null)
                    {
                        firehitParticle.SetActive(true);
                        firehitParticle.Transform.Position = hitx.Point;
                        firehitParticle.Transform.LookAt(Transform.Position);
                    }
                    foreach (var p in firehitParticlesP) p?.Play();
                    hitx.GameObject.GetComponent<EnemyClownScript>()?.damageFunc(bulletDamage);
                }
            }
            else noAmmoText?.SetActive(true);
            shootTimeBool = true;
            Invoke(nameof(checkIfShootingFunc), 4f);
        }
    }

    /// <summary>
    /// Shoots along the forward direction of raycastObject, so turning that object turns the
    /// pistol's aim. Without it the hit is reset and the shot counts as a miss.
    /// </summary>
    private bool PistolRay(out RaycastHit hit)
    {
        hit = default;
        if (raycastObject == null) return false;
        return Physics.Raycast(raycastObject.Transform.Position, raycastObject.Transform.Forward, out hit, shootRayRange, shootlayer);
    }

    public void muzzleOff() => muzzleflash?.SetActive(false);
    public void fireMuzzleOff() => fireMuzzleFlash?.SetActive(false);
    public void fireHitParticleOff() => firehitParticle?.SetActive(false);

    /// <summary>Lowers the pistol about four seconds after the last shot, outside the Halloween campaign.</summary>
    public void checkIfShootingFunc()
    {
        // The limit of 3 lies below the 4 second delay of the check, so small differences in frame
        // timing do not keep the pistol up.
        if (shootTime > 3f && !Halloween)
        {
            anim?.SetBool("ShootPose", false);
            shift = false;
        }
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (shootTimeBool) shootTime += Time.DeltaTime;
        // Covers a weapon change or death while the trigger is held. It comes before the firing
        // test so that no further shot leaves in this frame.
        if (rifleGunBool && (currentGun != CurrentGun.AssaultRifle || PlayerDead)) assaultRifleFuncOff();
        if (rifleGunBool && timer >= timeBetweenBullets && Time.TimeScale != 0f)
        {
            rifleShooting();
            // At zero ammunition rifleShooting returns without a shot, so the firing animation is
            // stopped here. The trigger stays held, and a refill lets the fire go on.
            if (assaultRifleAmmo == 0f) anim?.SetBool("RifleShoot", false);
        }
    }

    /// <summary>One rifle shot.</summary>
    public void rifleShooting()
    {
        // Repeats the tests in Update because the method is public and can be called directly. The
        // negated comparison also turns away NaN, which a test for zero or less would let through.
        if (!(assaultRifleAmmo > 0f) || timer < timeBetweenBullets || Time.TimeScale == 0f) return;
        timer = 0f;
        anim?.SetBool("RifleShoot", true);
        if (mp5kLight != null) { mp5kLight.Enabled = true; mp5kLight.Enabled = false; }
        mp5kAudio?.Play();
        mp5kParticles?.Play();
        if (ViewCentreRay(gunBulletRange, out var hit)) HitEnemy(hit, rifleBulletDamage, rifleBulletDamage);
    }

    /// <summary>The shotgun shot, called by the "ShotgunShoot" animation's event.</summary>
    public void shotGunShootFunc()
    {
        if (PlayerDead) return;
        if (shotgunLight != null) { shotgunLight.Enabled = true; shotgunLight.Enabled = false; }
        shotgunAudio?.Play();
        shotgunParticles?.Play();
        if (ViewCentreRay(gunBulletRange, out var hit)) HitEnemy(hit, shotgunBulletDamage, ShotgunPumpkinDamage);
    }

    /// <summary>The punch by ray, called by the "Punch" animation's event.</summary>
    public void PunchFunc()
    {
        if (PlayerDead) return;
        // The sound is passed along as the extra sound, so it is heard when the ray meets a clown
        // or pumpkin and not on a miss.
        if (ViewCentreRay(punchRayRange, out var hit)) HitEnemy(hit, punchDamage, punchDamage, punchSound);
    }

    /// <summary>Shows the fist volume for the swing.</summary>
    public void punchColliderOn()
    {
        if (PlayerDead) return;
        punchCollider?.SetActive(true);
        wooshSound?.Play();
    }

    // ---- ammunition and the weapon cycle --------------------------------------------------------

    private static string Count(float v) => v.ToString(CultureInfo.InvariantCulture) + "/12";

    /// <summary>The change-weapon button.</summary>
    public void changeGunFunc()
    {
        // The rifle's automatic fire ends with the change.
        assaultRifleFuncOff();
        // The tests below must stay separate and in this order, since a gun that is not bought
        // passes the turn on by raising the counter. With neither bought, one press from the
        // pistol goes 1, 2, 3 and ends at the fists.
        gunCounter = gunCounter == 3 ? 0 : gunCounter + 1;
        if (gunCounter == 0) TakeGun(CurrentGun.Pistol, shootPose: true);
        if (gunCounter == 1)
        {
            if (Prefs.GetInt(Keys.GunBought1) == 1) TakeGun(CurrentGun.AssaultRifle, shootPose: false);
            else gunCounter = 2;
        }
        if (gunCounter == 2)
        {
            if (Prefs.GetInt(Keys.GunBought2) == 1) TakeGun(CurrentGun.Shotgun, shootPose: false);
            else gunCounter = 3;
        }
        if (gunCounter == 3)
        {
            // The fists do not go through TakeGun: they have no model to show and no ammunition to
            // read out, so everything is hidden and both poses are dropped.
            pistol?.SetActive(false);
            fireGun?.SetActive(false);
            shotGun?.SetActive(false);
            assaultRifle?.SetActive(false);
            anim?.SetBool("ShootPose", false);
            anim?.SetBool("RiflePose", false);
            ammoTextPanel?.SetActive(false);
            reloadButton?.SetActive(false);
            currentGun = CurrentGun.Punch;
        }
    }

    /// <summary>
    /// One gun of the cycle in hand: the other models hidden, its pose, its read-out and reload button. The
    /// pistol shows in the form it fires in: the fire model once upgraded.
    /// </summary>
    private void TakeGun(CurrentGun gun, bool shootPose)
    {
        // Anything other than pistol or shotgun resolves to the rifle model, so a new gun needs
        // its own branch here and in AmmoOf.
        var model = gun == CurrentGun.Pistol ? (fireGunBool ? fireGun : pistol) : gun == CurrentGun.Shotgun ? shotGun : assaultRifle;
        HideUnless(pistol, model);
        HideUnless(fireGun, model);
        HideUnless(shotGun, model);
        HideUnless(assaultRifle, model);
        model?.SetActive(true);
        anim?.SetBool("ShootPose", shootPose);
        anim?.SetBool("RiflePose", !shootPose);
        // Has to be set before ammoUpdate, which reads it to choose the count to write.
        currentGun = gun;
        ammoUpdate();
        // The reload button is offered only for an empty gun; taking a loaded one hides it again.
        reloadButton?.SetActive(AmmoOf(gun) <= 0f);
    }

    /// <summary>
    /// Passing over the model in hand spares it being switched off and on again when it is already
    /// showing.
    /// </summary>
    private static void HideUnless(GameObject? m, GameObject? inHand)
    {
        if (m != null && m != inHand) m.SetActive(false);
    }

    private float AmmoOf(CurrentGun gun) => gun switch
    {
        CurrentGun.Pistol => pistolAmmo,
        CurrentGun.AssaultRifle => assaultRifleAmmo,
        CurrentGun.Shotgun => shotGunAmmo,
        _ => 0f,
    };

    /// <summary>Writes the read-out for the weapon in hand.</summary>
    public void ammoUpdate()
    {
        // The fists have no count, so the text keeps what the last gun wrote.
        if (ammoText == null || currentGun == CurrentGun.Punch) return;
        ammoText.Text = Count(AmmoOf(currentGun));
    }

    public void ammoOnFunc() => ammoBool = true;

    /// <summary>The ammunition offer: an interstitial refills the weapon in hand.</summary>
    public void refillAmmoFunc()
    {
        // The refill is handed over as a callback: the rounds are added when the advertising code
        // calls it, not when the button is pressed.
        if (Advertising.IsInterstitialAvailable()) Advertising.ShowInterstitial(refillAmmo);
        else adNotAvailablePanel?.SetActive(true);
    }

    /// <summary>Adds 12 to the weapon in hand, closes the offer and resumes the game.</summary>
    public void refillAmmo()
    {
        // Adds to what is left instead of filling up to 12, so 5 rounds become 17. The fists gain
        // nothing, but the offer still closes and time runs again.
        switch (currentGun)
        {
            case CurrentGun.Pistol: pistolAmmo += 12f; break;
            case CurrentGun.AssaultRifle: assaultRifleAmmo += 12f; break;
            case CurrentGun.Shotgun: shotGunAmmo += 12f; break;
        }
        ammoUpdate();
        ammoPanel?.SetActive(false);
        reloadButton?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Grants the fire upgrade of the pistol and keeps it for later levels.</summary>
    public void switchGunFunc()
    {
        switchGunFuncForGM();
        gunUpgradeButton?.SetActive(false);
        Prefs.SetString(Keys.Gun, Values.Fire);
        if (GameManager.Instance != null) GameManager.Instance.gunUpgradeBool = false;
    }

    /// <summary>
    /// Puts the fire form of the pistol in hand, without the upgrade bookkeeping. Granted while another
    /// weapon is in hand, the fire model waits until the pistol is taken again.
    /// </summary>
    public void switchGunFuncForGM()
    {
        fireGun?.SetActive(currentGun == CurrentGun.Pistol);
        pistol?.SetActive(false);
        // The two flags must change together. The animation's event tests them one after the
        // other, so with both set one pull would fire both forms, and with neither set it would do
        // nothing.
        fireGunBool = true;
        normalPistolBool = false;
        normalPistolImage?.SetActive(false);
        normalPistolText?.SetActive(false);
        FireGunText?.SetActive(true);
        fireGunImage?.SetActive(true);
    }
}
