/*
 * Builds the JSON node trees of the player and of the shared effects for a level scene. Player
 * assembles the body, the camera holder and the sounds, and calls Arms for the guns; Arms uses
 * Flash and Muzzle for its two kinds of muzzle effect. Components refer to other objects by path
 * strings, so a node's name and place in the tree must agree with the paths that name it. The
 * Effects node belongs at the scene root, because the scripts on the player look for it under
 * /Effects.
 */
using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.World;

namespace Funhouse.Tools.Levels;

/// <summary>The player of the level scenes, with arms, guns, cameras and the guide arrow, and the shared effects.</summary>
public static class PlayerRig
{
    /// <summary>
    /// Start of the paths to the on-screen controls. The leading slash counts from the top of the
    /// scene, whichever object holds the component.
    /// </summary>
    private const string Hud = "/GameCanvas";

    /// <summary>
    /// Particles and light sit on the Muzzle node itself, so the shooting script can give one path
    /// for both, as in mp5kLight and mp5kParticles. Scale stays null unless given; the shotgun
    /// passes 1.6.
    /// </summary>
    private static JsonObject Muzzle(string preset, string color, double intensity, double range, double? scale = null)
        => J.O(("name", "Muzzle"), ("components", J.A(J.O(("type", "ParticleSystem"), ("Preset", preset), ("Scale", scale)), Light(color, intensity, range))));

    /// <summary>
    /// Particles and light sit one level down, on a child that starts inactive. PlayOnAwake starts
    /// the burst when that child is switched on, so the shooting script is given the path of Flash
    /// and not of Muzzle.
    /// </summary>
    private static JsonObject Flash(string preset, string color, double intensity, double range)
        => J.O(("name", "Muzzle"), ("children", J.A(J.O(("name", "Flash"), ("active", false),
            ("components", J.A(J.O(("type", "ParticleSystem"), ("Preset", preset), ("PlayOnAwake", true)), Light(color, intensity, range)))))));

    /// <summary>
    /// The arms, with the shooting script that ties guns, sounds and screen controls together. The
    /// result has to be a child of CameraHolder, beside PistolAim, WeaponCam and Punch, which the
    /// script reaches through ../ paths.
    /// </summary>
    private static JsonObject Arms()
    {
        // Path from Arms to the hand; it must match the nesting of ArmR, ForearmR and HandR in the
        // returned tree.
        const string hand = "ArmR/ForearmR/HandR";
        // Paths without a leading slash start at Arms: "." is Arms itself, and Sounds/Pistol lies
        // under its own Sounds node, not the player's. The punchDamage here is 12, while the Punch
        // collider in Player carries its own 15, so changing one leaves the other as it was.
        var shooting = J.O(("type", "ShootingScript"),
            // The pistol's shot follows the centre of the view (the crosshair), as the rifle's and the shotgun's
            // do; the arm's aim pose turns the muzzle itself some 14 degrees up and to the left.
            ("raycastObject", "../PistolAim"),
            ("pistol", $"{hand}/Pistol"), ("fireGun", $"{hand}/FirePistol"),
            ("assaultRifle", $"{hand}/Rifle"), ("shotGun", $"{hand}/Shotgun"),
            ("muzzleflash", $"{hand}/Pistol/Muzzle/Flash"), ("fireMuzzleFlash", $"{hand}/FirePistol/Muzzle/Flash"),
            ("anim", "."), ("gunCamera", "../WeaponCam"), ("punchCollider", "../Punch"),
            ("shootButton", $"{Hud}/Fire"), ("crosshairImage", $"{Hud}/Crosshair"), ("shootingCam", "../WeaponCam"),
            ("noAmmoText", $"{Hud}/NoAmmo"), ("fireGunImage", $"{Hud}/FireGunImage"), ("normalPistolImage", $"{Hud}/NormalPistolImage"),
            ("normalPistolText", $"{Hud}/NormalPistolText"), ("FireGunText", $"{Hud}/FireGunText"),
            ("gunUpgradeButton", $"{Hud}/GunUpgrade"), ("AmmoImage", $"{Hud}/AmmoIcon"),
            ("reloadButton", $"{Hud}/Reload"), ("ammoPanel", "/Panels/AmmoOffer"), ("adNotAvailablePanel", "/Panels/AdNotAvailable"),
            ("ammoTextPanel", $"{Hud}/AmmoPanel"), ("ammoText", $"{Hud}/AmmoPanel/AmmoText"),
            ("bloodparticle", "/Effects/Blood"), ("firehitParticle", "/Effects/FireHit"), ("firehitParticlesP", J.A("/Effects/FireHit/Flames", "/Effects/FireHit/Sparks")),
            ("shootRayRange", 40), ("bulletDamage", 34), ("rifleBulletDamage", 20), ("shotgunBulletDamage", 75), ("punchDamage", 12),
            ("pistolAmmo", 12), ("shotGunAmmo", 12), ("assaultRifleAmmo", 12), ("timeBetweenBullets", 0.14), ("gunBulletRange", 50), ("punchRayRange", 2.4),
            ("shootlayer", J.A("Default", "Level", "Enemy", "Player")), ("normalPistolBool", true), ("ammoBool", true),
            ("shootSound", "Sounds/Pistol"), ("fireGunSound", "Sounds/FirePistol"), ("wooshSound", "Sounds/Whoosh"), ("punchSound", "Sounds/Punch"),
            ("mp5kLight", $"{hand}/Rifle/Muzzle"), ("mp5kAudio", "Sounds/Rifle"), ("mp5kParticles", $"{hand}/Rifle/Muzzle"),
            ("shotgunLight", $"{hand}/Shotgun/Muzzle"), ("shotgunAudio", "Sounds/Shotgun"), ("shotgunParticles", $"{hand}/Shotgun/Muzzle"));
        // These names are the last steps of the script's gun paths, so a renamed gun needs its
        // path changed too. The two pistols need a child that can be switched on, the rifle and
        // the shotgun an effect on Muzzle itself.
        var guns = J.A(
            J.O(("name", "Pistol"), ("children", J.A(Flash("muzzle", "#ffc070", 3, 6)))),
            J.O(("name", "FirePistol"), ("children", J.A(Flash("fire", "#ff6010", 4, 7)))),
            J.O(("name", "Rifle"), ("children", J.A(Muzzle("muzzle", "#ffc070", 3, 6)))),
            J.O(("name", "Shotgun"), ("children", J.A(Muzzle("muzzle", "#ffc070", 4, 7, 1.6)))));
        // The first argument of each Sound is the name that the script's Sounds/ paths end in; the
        // clip is spelled apart from it, as with FirePistol and fire_pistol.
        return J.O(("template", "PlayerArms"), ("name", "Arms"), ("position", J.A(0.06, -0.04, 0)), ("scale", 0.8),
            ("components", J.A(shooting)),
            ("children", J.A(
                J.O(("name", "ArmR"), ("children", J.A(J.O(("name", "ForearmR"), ("children", J.A(J.O(("name", "HandR"), ("children", guns)))))))),
                J.O(("name", "Sounds"), ("children", J.A(Sound("Pistol", "pistol"), Sound("FirePistol", "fire_pistol"), Sound("Rifle", "rifle"),
                                                          Sound("Shotgun", "shotgun"), Sound("Whoosh", "whoosh"), Sound("Punch", "punch")))))));
    }

    /// <summary>
    /// PlayerScript sits on the root, so its paths run down from there, while Punch climbs to
    /// ../Arms/Sounds/Punch. The main camera's mask leaves out Weapon and WeaponCam's holds nothing
    /// else, so of these two only the overlay draws that layer; a new layer must be added to a mask
    /// to be seen. Punch starts inactive, and its kinematic body without gravity stays where the
    /// camera carries it. The starting rotations go into FirstPersonLook as given.
    /// </summary>
    public static JsonObject Player(IEnumerable<double> startingRotations)
        => J.O(("template", "Player"), ("name", "Player"), ("position", J.A(0, 0.05, 0)),
            ("components", J.A(
                J.O(("type", "PlayerScript"), ("Cam", "CameraHolder"), ("rayRange", 3.2), ("detectLayer", J.A("Default", "Level", "Pickup", "Enemy", "Trigger")),
                    ("health", 100), ("anim", "CameraHolder"), ("gemHolder", "CameraHolder/GemHolder"), ("inventory", "/GameCanvas"),
                    ("HandIcon", $"{Hud}/HandIcon"), ("redPanel", $"{Hud}/RedPanel"), ("deathPanel", "/Panels/DeathPanel"), ("GunButton", $"{Hud}/Gun"),
                    ("doorLockedText", $"{Hud}/DoorLocked"), ("refillHealthButton", $"{Hud}/RefillHealth"), ("HealthSlider", $"{Hud}/Health/Bar"),
                    ("pickUpSound", "Sounds/Pickup"), ("doorLocked", "Sounds/Locked"), ("doorOpen", "Sounds/Door"), ("gm", "/GameManager")),
                J.O(("type", "MapIcon"), ("Kind", "Player")))),
            ("children", J.A(
                J.O(("name", "CameraHolder"), ("components", J.A(
                        J.O(("type", "FirstPersonLook"), ("senSlider", "/Panels/PausePanel/Box/Sens"), ("startingRotations", startingRotations), ("gm", "/GameManager")),
                        J.O(("type", "Animator"), ("Controller", "PlayerCam"), ("enabled", false)),
                        J.O(("type", "CameraShaker")), J.O(("type", "AudioListener")),
                        J.O(("type", "Camera"), ("CullingMask", J.A("Default", "Level", "Enemy", "Pickup", "TransparentFX", "Trigger"))))),
                    ("children", J.A(
                        J.O(("name", "WeaponCam"), ("components", J.A(J.O(("type", "Camera"), ("Overlay", true), ("FieldOfView", 55), ("NearClip", 0.01),
                                                                          ("FarClip", 5), ("CullingMask", J.A("Weapon")))))),
                        Arms(),
                        J.O(("name", "PistolAim"), ("position", J.A(0, 0, 0.5))),
                        J.O(("name", "GemHolder"), ("position", J.A(0.35, -0.35, 0.7))),
                        J.O(("name", "Punch"), ("active", false), ("position", J.A(0, -0.2, 0.9)), ("layer", "Weapon"), ("components", J.A(
                            Box((0.8, 0.8, 0.8), trigger: true), J.O(("type", "Rigidbody"), ("IsKinematic", true), ("UseGravity", false)),
                            J.O(("type", "PunchColliderScript"), ("punchDamage", 15), ("punchSound", "../Arms/Sounds/Punch"),
                                ("bloodParticleObject", "/Effects/Blood"), ("bloodParticle", "/Effects/Blood")),
                            J.O(("type", "EnableDisable"), ("waitTime", 0.25))))),
                        J.O(("template", "GuideArrow"), ("name", "Arrow"))))),
                J.O(("name", "Sounds"), ("children", J.A(Sound("Pickup", "pickup"), Sound("Locked", "door_locked"), Sound("Door", "door_open")))))));

    /// <summary>
    /// Blood holds its particles and sound on one node, so the punch script gives the same path for
    /// the object and the particles. FireHit starts inactive, and its particles sit on two children
    /// that firehitParticlesP in Arms lists by path; a third child would need an entry there.
    /// </summary>
    public static JsonObject Effects()
        => J.O(("name", "Effects"), ("children", J.A(
            J.O(("name", "Blood"), ("components", J.A(J.O(("type", "ParticleSystem"), ("Preset", "blood")), J.O(("type", "AudioSource"), ("Clip", "blood"), ("SpatialBlend", 1))))),
            J.O(("name", "FireHit"), ("active", false), ("children", J.A(
                J.O(("name", "Flames"), ("components", J.A(J.O(("type", "ParticleSystem"), ("Preset", "fire"))))),
                J.O(("name", "Sparks"), ("components", J.A(J.O(("type", "ParticleSystem"), ("Preset", "sparks")))))))))));
}
