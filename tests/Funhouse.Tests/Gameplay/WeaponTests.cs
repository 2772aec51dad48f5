/*
 * Fires the player's weapons at enemy scripts in a simulated arena and checks damage, ammunition,
 * the shooting pose, weapon switching and the read-out. The constructor calls Arm, which builds
 * the whole rig with the muzzle at height 1 facing +Z, so a test only has to put a target ahead at
 * that height and call a shooting method. Hits are read back as lost enemy health. Flash, pose and
 * rifle timing depend on the arena's clock, so a test must step seconds or frames before it checks
 * them.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;

namespace Funhouse.Tests.Gameplay;

public class WeaponTests : IDisposable
{
    private readonly Arena _a;
    /// <summary>
    /// Filled by Arm, which the constructor calls, so neither this field nor the animator is null
    /// when a test body runs.
    /// </summary>
    private ShootingScript _s = null!;
    private Animator _anim = null!;

    public WeaponTests() { _a = new Arena(); Arm(); }

    /// <summary>
    /// Builds the rig, starting with a pistol that has ammunition. The mode is stored before the
    /// script is added, so it is already there when the script starts.
    /// </summary>
    private void Arm(string mode = Values.Story)
    {
        _a.Store.SetString(Keys.Mode, mode);
        var arms = _a.Obj("Arms", new Vector3(0, 1, 0));
        var muzzle = _a.Obj("Muzzle", new Vector3(0, 1, 0.5f), parent: arms.Transform);
        // Taken as an offset from the arms, which stand at height 1, the same numbers would put
        // the muzzle at height 2. Setting the world position keeps it level with the targets.
        muzzle.Transform.Position = new Vector3(0, 1, 0.5f);
        var camObj = _a.Obj("GunCam", new Vector3(0, 1, 0));
        var cam = camObj.AddComponent<Camera>();
        _anim = arms.AddComponent<Animator>();
        _s = _a.Add<ShootingScript>(arms, s =>
        {
            s.raycastObject = muzzle; s.gunCamera = cam; s.anim = _anim;
            s.shootlayer = LayerMask.Everything; s.shootRayRange = 30f; s.punchRayRange = 2f;
            // The four damages differ, so the health an enemy loses tells which weapon's figure
            // was used.
            s.bulletDamage = 25f; s.rifleBulletDamage = 10f; s.shotgunBulletDamage = 40f; s.punchDamage = 5f;
            s.normalPistolBool = true; s.ammoBool = true; s.assaultRifleAmmo = 12f; s.pistolAmmo = 12f;
            s.noAmmoText = _a.Obj("NoAmmo", active: false);
            s.muzzleflash = _a.Obj("Flash", active: false);
            s.pistol = _a.Obj("Pistol"); s.assaultRifle = _a.Obj("Rifle", active: false); s.shotGun = _a.Obj("Shotgun", active: false);
            s.reloadButton = _a.Obj("Reload", active: false);
            s.ammoTextPanel = _a.Obj("AmmoPanel");
            s.ammoText = _a.Obj("AmmoText").AddComponent<TextLabel>();
            s.bloodparticle = _a.Obj("Blood").AddComponent<ParticleSystem>();
        });
        _a.Frames(1);
    }

    public void Dispose() => _a.Dispose();

    private EnemyClownScript Clown(Vector3 at, float health = 100f)
    {
        var go = _a.Obj("Clown", at, tag: Tags.Clown);
        _a.Box(go, new Vector3(1, 2, 1));
        return _a.Add<EnemyClownScript>(go, c => { c.Health = health; c.gm = _a.Gm; });
    }

    /// <summary>
    /// The high default health lets a pumpkin survive a shot, so the exact loss can be read.
    /// </summary>
    private FlyingPumpkinScript Pumpkin(Vector3 at, float health = 500f)
    {
        var go = _a.Obj("Pumpkin", at, tag: Tags.Pumpkin);
        _a.Box(go, Vector3.One);
        return _a.Add<FlyingPumpkinScript>(go, p => p.health = health);
    }

    [Fact]
    public void A_pistol_shot_without_ammunition_fires_nothing_but_still_checks_the_pose()
    {
        var clown = Clown(new Vector3(0, 1, 10));
        // The flag alone blocks the shot: pistolAmmo is still 12 here.
        _s.ammoBool = false;
        _anim.SetBool("ShootPose", true);
        _s.shootFuncAnim();
        Assert.True(_s.noAmmoText!.ActiveSelf);
        Assert.Equal(100f, clown.Health);
        // The pose check comes about four seconds after the press, even when nothing was fired.
        _a.Seconds(4.1f);
        Assert.False(_anim.GetBool("ShootPose"));

        _s.ammoBool = true;
        _s.shootFuncAnim();
        Assert.Equal(75f, clown.Health);
        Assert.True(_s.muzzleflash!.ActiveSelf);
        Assert.True(_s.bloodparticle!.IsPlaying);
        _a.Seconds(0.15f);
        Assert.False(_s.muzzleflash.ActiveSelf);
    }

    [Fact]
    public void Two_shots_two_seconds_apart_keep_the_pose_until_the_second_shots_check()
    {
        // Each shot books a check four seconds later and restarts shootTime. With shots at 0 s and
        // 2 s, the check at 4 s finds 2, not past 3, and keeps the pose; the one at 6 s finds 4
        // and drops it.
        _anim.SetBool("ShootPose", true);
        _s.shootFuncAnim();
        _a.Seconds(2f);
        _s.shootFuncAnim();
        _a.Seconds(2.1f); // first check: shootTime is 2
        Assert.True(_anim.GetBool("ShootPose"));
        _a.Seconds(2f);   // second check: shootTime past 3
        Assert.False(_anim.GetBool("ShootPose"));
    }

    [Fact]
    public void The_halloween_pose_stays_up()
    {
        // The rig was armed in Story mode, so this passes only if the mode is read from the store
        // after arming and not kept from the start.
        _a.Store.SetString(Keys.Mode, Values.Halloween);
        _anim.SetBool("ShootPose", true);
        _s.shootFuncAnim();
        _a.Seconds(4.2f);
        Assert.True(_anim.GetBool("ShootPose"));
    }

    [Fact]
    public void The_fire_pistol_ignores_pumpkins_which_still_shield_a_clown()
    {
        // The pumpkin stands at 5, in line with the clown at 10. The ray ends at the first thing
        // it meets, so neither is hurt until the pumpkin is switched off; then the clown drops
        // from 100 to 75.
        var pumpkin = Pumpkin(new Vector3(0, 1, 5));
        var clown = Clown(new Vector3(0, 1, 10));
        _s.normalPistolBool = false;
        _s.fireGunBool = true;
        _s.shootFuncAnim();
        Assert.Equal(500f, pumpkin.health);
        Assert.Equal(100f, clown.Health);
        pumpkin.GameObject.SetActive(false);
        _a.Frames(1);
        _s.shootFuncAnim();
        Assert.Equal(75f, clown.Health);
    }

    [Fact]
    public void A_held_rifle_fires_once_a_second_and_never_while_paused()
    {
        var clown = Clown(new Vector3(0, 1, 10), 1000f);
        _s.changeGunFunc(); // the rifle needs "GunBought1"
        Assert.Equal(CurrentGun.Punch, _s.currentGun);
        _a.Store.SetInt(Keys.GunBought1, 1);
        // The refused press left the fists in hand, so it takes two more to reach the rifle: fists
        // to pistol, then pistol to rifle.
        _s.changeGunFunc(); _s.changeGunFunc();
        Assert.Equal(CurrentGun.AssaultRifle, _s.currentGun);
        // The wait gets the one-second firing interval out of the way. Holding for 2.5 s then
        // gives three shots of 10, taking 1000 to 970.
        _a.Seconds(1.1f);
        _s.assaultRifleFuncOn();
        _a.Seconds(2.5f);
        Assert.Equal(1000f - 3 * 10f, clown.Health);
        // The trigger is still held during the pause, so unchanged health shows that stopped time
        // stops the firing.
        Time.TimeScale = 0f;
        _a.Seconds(2f);
        Assert.Equal(970f, clown.Health);
        Time.TimeScale = 1f;
        _s.assaultRifleFuncOff();
        Assert.False(_anim.GetBool("RifleShoot"));
    }

    [Fact]
    public void The_shotgun_passes_120_to_pumpkins_and_a_plain_hit_calls_nothing()
    {
        var pumpkin = Pumpkin(new Vector3(0, 1, 10));
        // 500 - 120 = 380, although shotgunBulletDamage is 40: pumpkins are not charged the plain
        // figure.
        _s.shotGunShootFunc();
        Assert.Equal(380f, pumpkin.health);
        pumpkin.GameObject.SetActive(false);
        var wall = _a.Obj("Wall", new Vector3(0, 1, 8));
        _a.Box(wall, new Vector3(3, 3, 1));
        _a.Frames(1);
        // Stopped first, so that the effect playing afterwards could only come from the shot at
        // the wall.
        _s.bloodparticle!.Stop();
        _s.shotGunShootFunc();
        Assert.False(_s.bloodparticle.IsPlaying);
    }

    /// <summary>
    /// The full cycle is pistol, rifle, shotgun, fists, then pistol again, starting from the
    /// pistol. A gun whose stored value is 0 is passed over in the same press, so with neither
    /// bought the presses alternate between fists and pistol.
    /// </summary>
    [Theory]
    // bought rifle, bought shotgun, guns after each of three presses
    [InlineData(1, 0, new[] { CurrentGun.AssaultRifle, CurrentGun.Punch, CurrentGun.Pistol })]
    [InlineData(0, 0, new[] { CurrentGun.Punch, CurrentGun.Pistol, CurrentGun.Punch })]
    [InlineData(1, 1, new[] { CurrentGun.AssaultRifle, CurrentGun.Shotgun, CurrentGun.Punch })]
    public void The_weapon_cycle_skips_guns_not_owned(int rifle, int shotgun, CurrentGun[] expected)
    {
        _a.Store.SetInt(Keys.GunBought1, rifle);
        _a.Store.SetInt(Keys.GunBought2, shotgun);
        var seen = new List<CurrentGun>();
        for (int i = 0; i < 3; i++) { _s.changeGunFunc(); seen.Add(_s.currentGun); }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_read_out_panel_stays_hidden_after_the_fists_and_reload_shows_for_empty_guns()
    {
        _a.Store.SetInt(Keys.GunBought1, 1);
        // An empty rifle is what brings up the reload button. Back at the pistol, with 12 rounds,
        // the button is hidden again.
        _s.assaultRifleAmmo = 0f;
        _s.changeGunFunc();
        Assert.True(_s.reloadButton!.ActiveSelf);
        Assert.Equal("0/12", _s.ammoText!.Text);
        _s.changeGunFunc(); // fists
        Assert.False(_s.ammoTextPanel!.ActiveSelf);
        _s.changeGunFunc(); // pistol
        Assert.Equal("12/12", _s.ammoText.Text);
        // The text was refreshed to the pistol's figures, yet the panel that the fists switched
        // off stays off.
        Assert.False(_s.ammoTextPanel.ActiveSelf);
        Assert.False(_s.reloadButton.ActiveSelf);

        // The refill is checked once the advertisement has closed: 12 more rounds make 24, above
        // the 12 shown on the right, and time runs again from the zero scale set here.
        _a.Ads.Interstitial = true;
        Time.TimeScale = 0f;
        _s.refillAmmoFunc();
        _a.Ads.Close();
        Assert.Equal(24f, _s.pistolAmmo);
        Assert.Equal("24/12", _s.ammoText.Text);
        Assert.Equal(1f, Time.TimeScale);
    }
}
