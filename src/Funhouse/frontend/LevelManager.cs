/*
 * Shows the level buttons of the campaign stored in Prefs and hides the locks that progress has
 * opened. OnEnable picks the button group, and Start loads both progress counts before lockUnlock
 * uses them. A locked level goes through lockFunctionPanel, which remembers its index in
 * currentLock, then lockUnlockRewardFunc and lockUnlockRewardFuncChild, and an advertisement
 * callback finally hides that lock. Choosing a level stores its number, then either loads the
 * loading scene or opens gun selection.
 */
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The level-selection panel: the stored campaign's buttons, the locks that progress opens, one unlock for an advertisement.</summary>
public class LevelManager : Component
{
    public GameObject[] gameLocks = [];
    public GameObject[] gameLocksHalloween = [];
    public int TotalCompletedLevels;
    public int totalCompletedLevelsHalloween;
    public GameObject? adLoadingPanel;
    public GameObject? storyModeLevels;
    public GameObject? halloweenModeLevels;
    public GameObject? gunSelection;
    public GameObject? levelSelection;
    public int currentLock;
    public GameObject? lockPanelReward;
    public string Mode = "";
    public GameObject? adLoadingPanelRewardLevel;
    public GameObject? adNotAvailableReward;

    protected override void OnEnable()
    {
        // Read on each enable, so a campaign chosen while the panel was closed takes effect when
        // it opens; any other stored value leaves both groups as they are.
        Mode = Prefs.GetString(Keys.Mode);
        if (Prefs.GetString(Keys.Mode) == Values.Story)
        {
            storyModeLevels?.SetActive(true);
            halloweenModeLevels?.SetActive(false);
        }
        else if (Prefs.GetString(Keys.Mode) == Values.Halloween)
        {
            halloweenModeLevels?.SetActive(true);
            storyModeLevels?.SetActive(false);
        }
    }

    protected override void Start()
    {
        Mode = Prefs.GetString(Keys.Mode);
        TotalCompletedLevels = Prefs.GetInt(Keys.LevelCompleted);
        totalCompletedLevelsHalloween = Prefs.GetInt(Keys.LevelCompletedHalloween);
        lockUnlock();
    }

    /// <summary>Removes the locks of the levels completed so far and of the next one, in both campaigns.</summary>
    public void lockUnlock()
    {
        // The count itself is included: with 2 levels completed, locks 0, 1 and 2 go, and with
        // none, lock 0 still goes. The length test ends the loop once progress reaches past the
        // last lock.
        for (int i = 0; i <= TotalCompletedLevels && i < gameLocks.Length; i++) gameLocks[i]?.SetActive(false);
        for (int i = 0; i <= totalCompletedLevelsHalloween && i < gameLocksHalloween.Length; i++) gameLocksHalloween[i]?.SetActive(false);
    }

    public void levelLoad(int Level)
    {
        Prefs.SetInt(Keys.Level, Level);
        loadSceneDelay();
    }

    public void loadSceneDelay() => SceneManager.LoadScene(Scenes.Loading);

    /// <summary>
    /// Halloween levels have their own key and open gun selection instead of loading at once,
    /// unlike levelLoad.
    /// </summary>
    public void levelLoadHalloween(int level)
    {
        Prefs.SetInt(Keys.LevelH, level);
        levelSelection?.SetActive(false);
        gunSelection?.SetActive(true);
    }

    public void lockFunctionPanel(int num)
    {
        // Must be set before the advertisement runs, since its callbacks carry no level number and
        // RemoveCurrentLock reads this field.
        currentLock = num;
        lockPanelReward?.SetActive(true);
    }

    public void lockUnlockRewardFunc()
    {
        // Only opens a panel; the advertisement itself is requested by lockUnlockRewardFuncChild,
        // which checks availability again and prefers the rewarded video.
        if (Advertising.IsRewardedVideoAvailable() || Advertising.IsInterstitialAvailable()) adLoadingPanelRewardLevel?.SetActive(true);
        else adNotAvailableReward?.SetActive(true);
    }

    public void lockUnlockRewardFuncChild()
    {
        if (Advertising.IsRewardedVideoAvailable()) Advertising.ShowRewardedVideo(lockRewardComplete);
        else if (Advertising.IsInterstitialAvailable()) Advertising.ShowInterstitial(lockRewardCompleteInt);
    }

    public void lockRewardComplete(bool completed)
    {
        // An unfinished video keeps both the lock and the offer panel, while the clearing below
        // runs either way.
        if (completed)
        {
            RemoveCurrentLock();
            lockPanelReward?.SetActive(false);
        }
        else Log.Info("No reward");
        AdShowingScript.Clear();
    }

    public void lockRewardCompleteInt()
    {
        RemoveCurrentLock();
        lockPanelReward?.SetActive(false);
        AdShowingScript.Clear();
    }

    private void RemoveCurrentLock()
    {
        // The index is shared by both campaigns, so Mode decides which array it refers to; another
        // mode gives null and nothing is unlocked.
        var locks = Mode == Values.Story ? gameLocks : Mode == Values.Halloween ? gameLocksHalloween : null;
        if (locks != null && currentLock >= 0 && currentLock < locks.Length) locks[currentLock]?.SetActive(false);
    }

}
