using System.Globalization;
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Level;

/// <summary>
/// The controller of a level in play and the hub of a level scene. At start it reads the saved progress,
/// activates the chosen level's root, moves the player to its start point, prepares the weapon buttons and
/// reports the level start; a second later it counts the enemies.
/// </summary>
public class GameManager : Component
{
    private static GameManager? _instance;
    /// <summary>The controller of the level in play.</summary>
    public static GameManager? Instance => _instance;

    public GameObject? pausePanel;
    public GameObject? youWinPanel;
    public GameObject? youLosePanel;
    public GameObject? player;
    public GameObject? bgSound;
    public GameObject? darkPanel;
    public GameObject? mainCam;
    public GameObject? firstPersonCam;
    public GameObject[] virtualEndCam = [];
    public GameObject[] endPlayer = [];
    public GameObject? GameCanvas;
    public GameObject? gunButton;
    public GameObject? gunImage;
    public GameObject? AdloadPanel;
    public GameObject? pauseAdLoadPanel;
    public string Mode = "";
    public float enemyHealth;
    public int EnemyCount;
    private int hintDigit = 0;
    public int currentLevel;
    public int currentLevelHalloween;
    public GameObject[] levels = [];
    public GameObject[] halloweenLevels = [];
    public GameObject[] playerPos = [];
    public GameObject[] level1Hints = [];
    public GameObject[] level2Hints = [];
    public GameObject[] level3Hints = [];
    public GameObject[] level4Hints = [];
    public GameObject[] level5Hints = [];
    public GameObject[] level6Hints = [];
    public GameObject[] level7Hints = [];
    public GameObject[] level8Hints = [];
    public GameObject[] level9Hints = [];
    public GameObject[] level10Hints = [];
    public GameObject[] level11Hints = [];
    public GameObject[] level12Hints = [];
    public GameObject[] level13Hints = [];
    public GameObject[] level14Hints = [];
    public GameObject[] level15Hints = [];
    public GameObject[] levelHintsParent = [];
    public Animator[] kidAnim = [];
    public Animator[] doorAnim = [];
    public GameObject[] timelines = [];
    /// <summary>The next-level flag: the level scene then starts the furthest unlocked level.</summary>
    public static bool nextBool;
    public bool canMove;
    public FirstPersonLook? fpL;
    public NavigationArrowScript? navArrowScript;
    public bool refillHealthBool;
    public bool gunUpgradeBool;
    public ShootingScript? shootingScript;
    public PlayerScript? playerScript;
    public Rigidbody? playerRigiBody;
    public Collider? playerCol;
    public TextLabel? ammoText;
    public TextLabel? cashText;
    public TextLabel? cashTextLose;
    public float cash;
    public AudioSource? cashCollectSound;
    public GameObject? adNotAvailable;
    public GameObject? adNotAvailableCoins;
    public GameObject? refillHealthPanel;
    public GameObject? refillHealthButton;
    public GameObject? shootingCam;
    public TextLabel? youLoseCoinsText;
    /// <summary>The back-to-menu flag.</summary>
    public static bool homeBool;
    public GameObject? watchAdGetCoinsPanel;
    public GameObject? watchAdButton;
    public GameObject? watchAdButtonLose;
    private bool firstWatchHealthBool = false;
    public GameObject? firstWatchHealthText;
    public GameObject? secondWatchHealthText;

    /// <summary>Index of the hint on show; 0 when the level starts.</summary>
    public int HintDigit => hintDigit;
    public bool FirstWatchHealthUsed => firstWatchHealthBool;

    protected override void Awake()
    {
        _instance = this;
    }

    /// <summary>Level start.</summary>
    protected override void Start()
    {
        // 1. Coins on the labels.
        cash = Prefs.GetInt(Keys.Cash);
        string cashShown = Prefs.GetInt(Keys.Cash).ToString(CultureInfo.InvariantCulture);
        if (cashText != null) cashText.Text = cashShown;
        if (cashTextLose != null) cashTextLose.Text = cashShown;

        // 2. Which level: the chosen one, or the furthest unlocked after a next-level request.
        if (nextBool)
        {
            currentLevel = StoredLevel(Keys.LevelCompleted, Values.StoryLevels);
            currentLevelHalloween = StoredLevel(Keys.LevelCompletedHalloween, Values.HalloweenLevels);
        }
        else
        {
            currentLevel = StoredLevel(Keys.Level, Values.StoryLevels);
            currentLevelHalloween = StoredLevel(Keys.LevelH, Values.HalloweenLevels);
        }

        // 3. The census a second from now; the shooting camera is cycled shortly after start.
        Invoke(nameof(findEnemies), 1f);
        Invoke(nameof(shootingCamEnable), 0.2f);

        // 4.
        Mode = Prefs.GetString(Keys.Mode);
        enemyHealth = 200f;

        // 5. Weapon buttons follow the Story index in both campaigns.
        if (currentLevel != 0)
        {
            gunButton?.SetActive(true);
            gunImage?.SetActive(true);
            if (currentLevel > 9)
            {
                shootingScript?.ammoOnFunc();
                shootingScript?.AmmoImage?.SetActive(true);
            }
        }

        // 6./7. Activate the level to play and put the player at its start.
        if (Prefs.GetString(Keys.Mode) != Values.Halloween)
        {
            ActivateLevel(levels, currentLevel, "levels");
            if (currentLevel < levelHintsParent.Length) levelHintsParent[currentLevel]?.SetActive(true);
            MovePlayerTo(currentLevel);
            Analytics.LogEvent(AnalyticsEvents.Numbered(AnalyticsEvents.LevelReached, currentLevel));
        }
        if (Prefs.GetString(Keys.Mode) == Values.Halloween)
        {
            ActivateLevel(halloweenLevels, currentLevelHalloween, "halloweenLevels");
            MovePlayerTo(currentLevelHalloween);
            Analytics.LogEvent(AnalyticsEvents.Numbered(AnalyticsEvents.LevelReachedHalloween, currentLevelHalloween));
        }

        // 8. The pistol upgrade earned earlier goes back in hand (Story only).
        if (Prefs.GetString(Keys.Gun) == Values.Fire && Prefs.GetString(Keys.Mode) != Values.Halloween)
            shootingScript?.switchGunFuncForGM();

        // 9. No upgraded pistol on the first level.
        if (currentLevel == 0)
        {
            shootingScript?.fireGunImage?.SetActive(false);
            shootingScript?.FireGunText?.SetActive(false);
        }
    }

    /// <summary>A stored level index; one outside the campaign (a damaged store) plays level 0.</summary>
    private static int StoredLevel(string key, int count)
    {
        int v = Prefs.GetInt(key);
        if (v >= 0 && v < count) return v;
        Log.Error($"stored \"{key}\" holds {v}, which is not a level (0 to {count - 1}); playing level 0");
        return 0;
    }

    private void ActivateLevel(GameObject[] roots, int index, string what)
    {
        foreach (var r in roots) r?.SetActive(false);
        if (index < roots.Length) roots[index]?.SetActive(true);
        else Log.Error($"GameManager on '{GameObject.Path}': {what} has no level {index}");
    }

    private void MovePlayerTo(int index)
    {
        if (player == null) return;
        if (index < playerPos.Length && playerPos[index] != null) player.Transform.Position = playerPos[index].Transform.Position;
        else Log.Error($"GameManager on '{GameObject.Path}': playerPos has no start point {index}");
    }

    /// <summary>The enemy census: active objects tagged "Clown" plus those tagged "Pumpkin".</summary>
    public void findEnemies()
    {
        var engine = GameObject.Engine ?? Engine.Require;
        EnemyCount = engine.CountWithTag(Tags.Clown) + engine.CountWithTag(Tags.Pumpkin);
    }

    /// <summary>One enemy has died.</summary>
    public void EnemyCheck()
    {
        EnemyCount--;
        if (EnemyCount <= 0 && navArrowScript != null) navArrowScript.findClownBool = false;
    }

    /// <summary>Switches the shooting camera off and at once on again.</summary>
    public void shootingCamEnable()
    {
        if (shootingCam == null) return;
        shootingCam.SetActive(false);
        shootingCam.SetActive(true);
    }

    /// <summary>Resets the look angles toward the start point of the Story level in play.</summary>
    public void canMoveTrue()
    {
        if (fpL == null || currentLevel >= playerPos.Length || playerPos[currentLevel] == null) return;
        Quaternion r = playerPos[currentLevel].Transform.Rotation;
        fpL.velocity = new Vector2(r.Y, 0f);
    }
}
