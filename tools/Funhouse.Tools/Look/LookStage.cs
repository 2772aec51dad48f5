using System.Numerics;
using Funhouse.Player;
using Funhouse.Platform;

namespace Funhouse.Tools.Look;

/// <summary>
/// Sets up the moments the look pictures show (a weapon in hand, a figure at a distance) in a loaded scene,
/// with the game's own buttons and operations, and measures where things land on the screen. Shared by the
/// `look-doc` command and the look tests.
/// </summary>
public static class LookStage
{
    public const string ArmsPath = "/Player/CameraHolder/Arms";
    public const string WeaponCamPath = "/Player/CameraHolder/WeaponCam";
    public const string ViewCamPath = "/Player/CameraHolder";

    /// <summary>The weapons in the order of the change-weapon button, with the fire pistol after the pistol.</summary>
    public static readonly string[] Weapons = ["pistol", "fire_pistol", "rifle", "shotgun", "fists"];

    /// <summary>The muzzle object of a weapon under the arms, or null for the fists.</summary>
    public static string? MuzzlePath(string weapon) => weapon switch
    {
        "pistol" => ArmsPath + "/ArmR/ForearmR/HandR/Pistol/Muzzle",
        "fire_pistol" => ArmsPath + "/ArmR/ForearmR/HandR/FirePistol/Muzzle",
        "rifle" => ArmsPath + "/ArmR/ForearmR/HandR/Rifle/Muzzle",
        "shotgun" => ArmsPath + "/ArmR/ForearmR/HandR/Shotgun/Muzzle",
        _ => null,
    };

    /// <summary>
    /// Puts <paramref name="weapon"/> in hand with the change-weapon button (the fire pistol by the level
    /// start's upgrade path) and lets the arms settle into its pose. The store must own both long guns.
    /// </summary>
    public static void Hold(Engine engine, Action<float> run, string weapon)
    {
        var gun = engine.Find(ArmsPath)!.GetComponent<ShootingScript>()!;
        int presses = weapon switch { "rifle" => 1, "shotgun" => 2, "fists" => 3, _ => 0 };
        for (int i = 0; i < presses; i++) gun.changeGunFunc();
        if (weapon == "fire_pistol") gun.switchGunFuncForGM();
        run(1.2f);
    }

    /// <summary>
    /// Stands the first active figure tagged <paramref name="tag"/> <paramref name="distance"/> metres in front of
    /// the player, in the first direction with room for it, facing the player, with its scripts and navigation
    /// stopped so it holds still for the picture (its animation plays on). Turns the view to look at it.
    /// </summary>
    public static GameObject? StandBefore(Engine engine, string tag, float distance, float height = 0f)
    {
        var figure = engine.FindWithTag(tag);
        var look = engine.Find(ViewCamPath)?.GetComponent<FirstPersonLook>();
        var body = engine.Find("/Player");
        if (figure == null || look == null || body == null) return null;
        var eye = look.Transform.Position;
        var walls = new LayerMask(1 << Layers.Level | 1 << Layers.Default);
        float yaw0 = look.velocity.X, best = -1f, bestYaw = yaw0;
        for (int step = 0; step < 36; step++)
        {
            float yaw = yaw0 + step * 10f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
            float free = Physics.Raycast(eye, dir, out var hit, 40f, walls, hitTriggers: false) ? hit.Distance : 40f;
            if (free >= distance + 1.5f) { bestYaw = yaw; best = free; break; }
            if (free > best) { best = free; bestYaw = yaw; }
        }
        look.velocity = new Vector2(bestYaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, bestYaw, 0));
        foreach (var c in figure.GetComponentsInChildren<Component>())
            if (c.GetType().Namespace?.StartsWith("Funhouse.Enemies", StringComparison.Ordinal) == true || c is NavAgent || c is AudioSource)
                c.Enabled = false;
        if (figure.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        var feet = body.Transform.Position;
        figure.Transform.Position = new Vector3(feet.X, feet.Y + height, feet.Z) + forward * MathF.Min(distance, best - 1f);
        figure.Transform.Rotation = MathUtil.LookRotation(-forward, Vector3.UnitY);
        return figure;
    }

    /// <summary>Opens the gun-selection panel of the main menu, pages to gun <paramref name="gun"/> with its next button and lets it turn a while.</summary>
    public static void OpenGunSelection(Engine engine, Action<float> run, int gun, float turn = 2.3f)
    {
        var panel = engine.Find("/Canvas/GunSelection")!;
        engine.Find("/Canvas/Main")?.SetActive(false);
        panel.SetActive(true);
        var manager = panel.GetComponent<Funhouse.Frontend.GunSelectionManager>()!;
        for (int i = 0; i < gun; i++) manager.nextGun();
        run(turn);
    }

    /// <summary>Where a world point lands in a camera's picture, in 0..1 from the top left; null when behind it.</summary>
    public static Vector2? ToScreen(Camera cam, Vector3 world, float aspect)
    {
        var local = cam.Transform.InverseTransformPoint(world);
        if (local.Z <= 1e-4f) return null;
        float t = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Vector2(0.5f + local.X / (local.Z * t * aspect) * 0.5f, 0.5f - local.Y / (local.Z * t) * 0.5f);
    }

    /// <summary>
    /// Where the line out of a weapon's muzzle, <paramref name="distance"/> metres on, lands in the view
    /// (0.5, 0.5 is the crosshair), and where the muzzle itself is drawn by the weapon camera.
    /// </summary>
    public static (Vector2 Aim, Vector2 Muzzle) MuzzleOnScreen(Engine engine, string weapon, float distance, float aspect)
    {
        var muzzle = engine.Find(MuzzlePath(weapon) ?? throw new ArgumentException("fists have no muzzle"))!.Transform;
        var weaponCam = engine.Find(WeaponCamPath)!.GetComponent<Camera>()!;
        // The barrel's line as the weapon camera draws it; the weapon camera looks where the view does, so
        // a point far along its axis is the crosshair in both.
        var far = muzzle.Position + muzzle.Forward * distance;
        var aim = ToScreen(weaponCam, far, aspect) ?? new Vector2(float.NaN);
        var at = ToScreen(weaponCam, muzzle.Position, aspect) ?? new Vector2(float.NaN);
        return (aim, at);
    }
}
