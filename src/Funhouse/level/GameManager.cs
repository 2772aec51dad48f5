using System.Collections;
using System.Globalization;
using System.Numerics;
using Funhouse.Enemies;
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

    private bool levelWon;
    private bool levelLost;

    /// <summary>Index of the hint on show; 0 when the level starts.</summary>
    public int HintDigit => hintDigit;
    /// <summary>The won panel has opened: the level is over and can no longer be lost.</summary>
    public bool LevelWon => levelWon;
    /// <summary>The lost panel has opened: the level is over and can no longer be won.</summary>
    public bool LevelLost => levelLost;
    private bool PlayerDead => playerScript != null && playerScript.death;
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
        // Its offer goes with it: a player who owns the upgrade is not asked to watch an advertisement for it again.
        if (Prefs.GetString(Keys.Gun) == Values.Fire && Prefs.GetString(Keys.Mode) != Values.Halloween)
        {
            shootingScript?.switchGunFuncForGM();
            shootingScript?.gunUpgradeButton?.SetActive(false);
        }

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

    /// <summary>
    /// The enemy census: the living among the active objects tagged "Clown" and "Pumpkin" (a clown that has
    /// just died stays in sight for two seconds but is not counted), plus the clowns that a summon circle
    /// still waiting to be used will bring, so that the level's last clown is the last of all of them.
    /// </summary>
    public void findEnemies()
    {
        var engine = GameObject.Engine ?? Engine.Require;
        int count = 0;
        foreach (var go in engine.FindAllWithTag(Tags.Clown))
            if (go.GetComponent<EnemyClownScript>() is not { death: true }) count++;
        foreach (var go in engine.FindAllWithTag(Tags.Pumpkin))
            if (go.GetComponent<FlyingPumpkinScript>() is not { deathBool: true }) count++;
        foreach (var go in engine.FindAllWithTag(Tags.SummonCircle))
        {
            if (go.GetComponent<SummonClownsCircle>() is not { } circle) continue;
            foreach (var c in circle.clowns)
                if (c != null && !c.ActiveInHierarchy && c.GetComponent<EnemyClownScript>() is not { death: true }) count++;
        }
        EnemyCount = count;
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

    // ---- hints --------------------------------------------------------------------------------

    /// <summary>Moves on to the next hint of the Story level in play.</summary>
    public void updateHint()
    {
        var hints = HintsOf(currentLevel);
        if (hints == null) return;
        hintDigit++;
        foreach (var h in hints) h?.SetActive(false);
        if (hintDigit >= 0 && hintDigit < hints.Length) hints[hintDigit]?.SetActive(true);
    }

    private GameObject[]? HintsOf(int level) => level switch
    {
        0 => level1Hints, 1 => level2Hints, 2 => level3Hints, 3 => level4Hints, 4 => level5Hints,
        5 => level6Hints, 6 => level7Hints, 7 => level8Hints, 8 => level9Hints, 9 => level10Hints,
        10 => level11Hints, 11 => level12Hints, 12 => level13Hints, 13 => level14Hints, 14 => level15Hints,
        _ => null,
    };

    // ---- level end ------------------------------------------------------------------------------

    public const int CoinsPerWin = 200;

    /// <summary>The win after <paramref name="time"/> seconds.</summary>
    public void callCompleteFunc(float time) => Invoke(nameof(youWinFunc), time);

    /// <summary>
    /// The win: the won panel, the saved progress, the completion event and, shortly after, the coins. A dead
    /// player wins nothing, and a level is won once.
    /// </summary>
    public void youWinFunc()
    {
        if (levelWon || levelLost || PlayerDead) return;
        levelWon = true;
        if (Advertising.IsInterstitialAvailable()) AdloadPanel?.SetActive(true);
        youWinPanel?.SetActive(true);

        int completed = Prefs.GetInt(Keys.LevelCompleted);
        if (currentLevel == completed && currentLevel <= Values.LastStoryLevel - 1 && Prefs.GetString(Keys.Mode) == Values.Story)
        {
            Analytics.LogEvent(AnalyticsEvents.Numbered(AnalyticsEvents.LevelCompleted, completed));
            Prefs.SetInt(Keys.LevelCompleted, completed + 1);
        }
        int completedH = Prefs.GetInt(Keys.LevelCompletedHalloween);
        if (currentLevelHalloween == completedH && currentLevelHalloween <= Values.LastHalloweenLevel - 1 && Prefs.GetString(Keys.Mode) == Values.Halloween)
        {
            Analytics.LogEvent(AnalyticsEvents.Numbered(AnalyticsEvents.LevelCompletedHalloween, completedH));
            Prefs.SetInt(Keys.LevelCompletedHalloween, completedH + 1);
        }
        Invoke(nameof(coinAdditionOnWin), 0.5f);
    }

    /// <summary>The 200-coin payment of a win.</summary>
    public void coinAdditionOnWin()
    {
        watchAdGetCoinsPanel?.SetActive(false);
        PayCoins();
        cashCollectSound?.Play();
    }

    /// <summary>Stores 200 more coins and counts both coin labels up from what they show.</summary>
    private void PayCoins()
    {
        Coins.Pay(CoinsPerWin);
        ChangeText(Coins.Add(ShownValue(cashText), CoinsPerWin));
        ChangeTextLose(Coins.Add(ShownValue(cashTextLose), CoinsPerWin));
    }

    private int ShownValue(TextLabel? label)
    {
        if (label == null) return 0;
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"GameManager on '{GameObject.Path}': coin label '{label.GameObject.Path}' shows \"{label.Text}\", not a number; counting from 0");
        return 0;
    }

    /// <summary>Counts <see cref="cashText"/> up to <paramref name="newValue"/> over one second.</summary>
    public void ChangeText(int newValue)
    {
        if (cashText != null) StartCoroutine(CountUp(cashText, newValue));
    }

    /// <summary>Counts <see cref="cashTextLose"/> up to <paramref name="newValue"/> over one second.</summary>
    public void ChangeTextLose(int newValue)
    {
        if (cashTextLose != null) StartCoroutine(CountUp(cashTextLose, newValue));
    }

    private IEnumerator CountUp(TextLabel label, int newValue)
    {
        int oldValue = ShownValue(label);
        const float duration = 1f;
        float elapsedTime = 0f;
        while (elapsedTime < duration)
        {
            float t = MathUtil.Clamp01(elapsedTime / duration);
            label.Text = Coins.Between(oldValue, newValue, t).ToString(CultureInfo.InvariantCulture);
            elapsedTime += Time.DeltaTime;
            yield return null;
        }
        label.Text = newValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The loss after <paramref name="time"/> seconds.</summary>
    public void callLoseFunc(float time) => Invoke(nameof(GameOverFunc), time);

    /// <summary>The loss: the lost panel with the stored balance. A won level is not lost afterwards.</summary>
    public void GameOverFunc()
    {
        if (levelWon || levelLost) return;
        levelLost = true;
        if (youLoseCoinsText != null) youLoseCoinsText.Text = Prefs.GetInt(Keys.Cash).ToString(CultureInfo.InvariantCulture);
        if (Advertising.IsInterstitialAvailable()) AdloadPanel?.SetActive(true);
        youLosePanel?.SetActive(true);
    }

    /// <summary>Starts the Story ending sequence of the level in play.</summary>
    public void SceneEnd()
    {
        if (currentLevel < timelines.Length) timelines[currentLevel]?.SetActive(true);
        DisableKidRig();
    }

    /// <summary>Switches to the ending view: the cage opens, the kid walks, the ending camera takes over.</summary>
    public void SceneEnd2()
    {
        if (currentLevel < doorAnim.Length) doorAnim[currentLevel]?.SetBool("DoorOpen", true);
        GameCanvas?.SetActive(false);
        darkPanel?.SetActive(false);
        player?.SetActive(false);
        mainCam?.SetActive(true);
        if (currentLevel < virtualEndCam.Length) virtualEndCam[currentLevel]?.SetActive(true);
        DisableKidRig();
        if (currentLevel < kidAnim.Length) kidAnim[currentLevel]?.SetBool("Walk", true);
        if (currentLevel < endPlayer.Length) endPlayer[currentLevel]?.SetActive(true);
    }

    /// <summary>The kid's procedural pose gives way to its walk.</summary>
    private void DisableKidRig()
    {
        if (currentLevel >= kidAnim.Length || kidAnim[currentLevel] == null) return;
        foreach (var c in kidAnim[currentLevel].GameObject.Components)
            if (c is IProceduralPose) c.Enabled = false;
    }

    /// <summary>The next-level button: the next level of the campaign, or the other campaign after its last level.</summary>
    public void next()
    {
        nextBool = true;
        // The next level starts running, whatever paused this one.
        Time.TimeScale = 1f;
        GlobalAudio.Paused = false;
        if (currentLevel == Values.LastStoryLevel && Mode == Values.Story)
        {
            Prefs.SetString(Keys.Mode, Values.Halloween);
            SceneManager.LoadScene(Scenes.MainSceneHalloween);
            Log.Info("STEP 1");
        }
        if (currentLevelHalloween == Values.LastHalloweenLevel && Mode == Values.Halloween)
        {
            Prefs.SetString(Keys.Mode, Values.Story);
            SceneManager.LoadScene(Scenes.MainScene);
            Log.Info("STEP 2");
        }
        if (Mode == Values.Story && currentLevel != Values.LastStoryLevel)
        {
            SceneManager.LoadScene(Scenes.MainScene);
            Log.Info("STEP 3");
        }
        else if (Mode == Values.Halloween && currentLevelHalloween != Values.LastHalloweenLevel)
        {
            SceneManager.LoadScene(Scenes.MainSceneHalloween);
            Log.Info("STEP 4");
        }
    }

    /// <summary>Reloads the level scene.</summary>
    public void restartFunc()
    {
        Time.TimeScale = 1f;
        GlobalAudio.Paused = false;
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    /// <summary>Back to the main menu.</summary>
    public void MainMenuLoad()
    {
        nextBool = false;
        homeBool = true;
        Time.TimeScale = 1f;
        GlobalAudio.Paused = false;
        SceneManager.LoadScene(Scenes.MainMenu);
    }

    /// <summary>
    /// The pause button: with an interstitial ready, its panel opens first and pauses when it closes. Once
    /// the level is over (won or lost panel open) there is nothing to pause.
    /// </summary>
    public void pauseFunc()
    {
        if (levelWon || levelLost) return;
        if (Advertising.IsInterstitialAvailable())
        {
            pausePanel?.SetActive(true);
            pauseAdLoadPanel?.SetActive(true);
            return;
        }
        pauseFuncIntClosed();
    }

    /// <summary>Pauses the game (not once the level is over).</summary>
    public void pauseFuncIntClosed()
    {
        if (levelWon || levelLost) return;
        Time.TimeScale = 0f;
        if (playerRigiBody != null) playerRigiBody.IsKinematic = true;
        if (playerCol != null) playerCol.Enabled = false;
        pausePanel?.SetActive(true);
        GlobalAudio.Paused = true;
    }

    /// <summary>Leaves the pause menu.</summary>
    public void resumeFunc()
    {
        Time.TimeScale = 1f;
        pausePanel?.SetActive(false);
        if (playerRigiBody != null) playerRigiBody.IsKinematic = false;
        if (playerCol != null) playerCol.Enabled = true;
        GlobalAudio.Paused = false;
    }

    public void timeStopFunc() => Time.TimeScale = 0f;
    public void timeMoveFunc() => Time.TimeScale = 1f;

    /// <summary>Opens the end-of-level ad-loading panel when an interstitial is ready.</summary>
    public void watchInterstitial()
    {
        if (Advertising.IsInterstitialAvailable()) AdloadPanel?.SetActive(true);
    }

    // ---- reward offers ---------------------------------------------------------------------------


    /// <summary>The offer of 200 coins.</summary>
    public void watchRewardForCoins()
    {
        if (Advertising.IsRewardedVideoAvailable())
            Advertising.ShowRewardedVideo(CompleteMethodForCoins);
        else if (!Advertising.IsInterstitialAvailable())
            adNotAvailableCoins?.SetActive(true);
        else
        {
            watchAdButtonLose?.SetActive(false);
            watchAdButton?.SetActive(false);
            Advertising.ShowInterstitial(coinAddition);
        }
    }

    private void CompleteMethodForCoins(bool completed)
    {
        if (completed)
        {
            watchAdGetCoinsPanel?.SetActive(false);
            coinAddition();
        }
        else Log.Info("No Reward");
        AdShowingScript.Clear();
    }

    /// <summary>Grants 200 coins.</summary>
    public void coinAddition()
    {
        watchAdGetCoinsPanel?.SetActive(false);
        PayCoins();
        cashCollectSound?.Play();
        AdShowingScript.Clear();
    }

    /// <summary>Shows the caption that fits the health offer.</summary>
    public void watchHealthChangeText()
    {
        firstWatchHealthText?.SetActive(!firstWatchHealthBool);
        secondWatchHealthText?.SetActive(firstWatchHealthBool);
    }

    /// <summary>The health button: the first refill of a level is free, later ones are offered for an advertisement.</summary>
    public void refillHealthFuncNew()
    {
        if (PlayerDead) return;
        if (firstWatchHealthBool)
        {
            refillHealthPanel?.SetActive(true);
            return;
        }
        playerScript?.reFillHealthFunc();
        firstWatchHealthBool = true;
        refillHealthButton?.SetActive(false);
    }

    /// <summary>The offer of a health refill.</summary>
    public void refillBoolFunc()
    {
        if (Advertising.IsRewardedVideoAvailable())
            Advertising.ShowRewardedVideo(CompleteMethodForHealth);
        else if (Advertising.IsInterstitialAvailable())
            Advertising.ShowInterstitial(healthIncreaseMethod);
        else
        {
            Time.TimeScale = 1f;
            adNotAvailable?.SetActive(true);
        }
    }

    /// <summary>Grants the health refill.</summary>
    public void healthIncreaseMethod()
    {
        playerScript?.reFillHealthFunc();
        Time.TimeScale = 1f;
        refillHealthPanel?.SetActive(false);
        refillHealthButton?.SetActive(false);
        AdShowingScript.Clear();
    }

    private void CompleteMethodForHealth(bool completed)
    {
        if (completed)
        {
            Time.TimeScale = 1f;
            refillHealthPanel?.SetActive(false);
            refillHealthButton?.SetActive(false);
            playerScript?.reFillHealthFunc();
        }
        else Log.Info("No Reward");
        AdShowingScript.Clear();
    }

    /// <summary>The offer of the pistol upgrade.</summary>
    public void gunUpgradeBoolFunc()
    {
        Log.Info("Gun Upgrade");
        if (Advertising.IsRewardedVideoAvailable())
        {
            Log.Info("Reward AD");
            Advertising.ShowRewardedVideo(CompleteMethodForGun);
        }
        else if (Advertising.IsInterstitialAvailable())
        {
            Log.Info("Int ad");
            Advertising.ShowInterstitial(gunUpgradeFunc);
        }
        else
        {
            Log.Info("No ad");
            Time.TimeScale = 1f;
            adNotAvailable?.SetActive(true);
        }
    }

    /// <summary>Grants the pistol upgrade.</summary>
    public void gunUpgradeFunc()
    {
        shootingScript?.switchGunFunc();
        AdShowingScript.Clear();
    }

    private void CompleteMethodForGun(bool completed)
    {
        if (completed) shootingScript?.switchGunFunc();
        else Log.Info("No Reward");
        AdShowingScript.Clear();
    }

    /// <summary>Shows the picture of the pistol in use.</summary>
    public void gunImageFunc()
    {
        if (Prefs.GetString(Keys.Gun) == Values.Fire) shootingScript?.fireGunImage?.SetActive(true);
        else gunImage?.SetActive(true);
    }

    public void watchAd() { }
    public void watchRewardedAd() { }

    /// <summary>Opens the store page of another of our games; the addresses are settings, with our own pages as defaults.</summary>
    public void moreGamesFunc() => Links.Open(Links.MoreGamesKey);
    public void otherGameFunc() => Links.Open(Links.OtherGameKey);
}
