using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>The player's weapons: the level-start members used so far. Firing and the weapon cycle are added with the weapons.</summary>
public class ShootingScript : Component
{
    /// <summary>The ammunition read-out picture, shown from level 10 on.</summary>
    public GameObject? AmmoImage;
    /// <summary>The plain pistol model.</summary>
    public GameObject? pistol;
    /// <summary>The fire pistol model.</summary>
    public GameObject? fireGun;
    public GameObject? normalPistolImage;
    public GameObject? normalPistolText;
    public GameObject? fireGunImage;
    public GameObject? FireGunText;
    public GameObject? gunUpgradeButton;
    public bool fireGunBool;
    public bool normalPistolBool = true;
    /// <summary>Pistol shots enabled.</summary>
    public bool ammoBool;

    public void ammoOnFunc()
    {
        ammoBool = true;
    }

    /// <summary>Grants the fire upgrade of the pistol and keeps it for later levels.</summary>
    public void switchGunFunc()
    {
        switchGunFuncForGM();
        gunUpgradeButton?.SetActive(false);
        Prefs.SetString(Level.Keys.Gun, Level.Values.Fire);
        if (Level.GameManager.Instance != null) Level.GameManager.Instance.gunUpgradeBool = false;
    }

    /// <summary>Puts the fire form of the pistol in hand, without the upgrade bookkeeping.</summary>
    public void switchGunFuncForGM()
    {
        fireGun?.SetActive(true);
        pistol?.SetActive(false);
        fireGunBool = true;
        normalPistolBool = false;
        normalPistolImage?.SetActive(false);
        normalPistolText?.SetActive(false);
        FireGunText?.SetActive(true);
        fireGunImage?.SetActive(true);
    }
}
