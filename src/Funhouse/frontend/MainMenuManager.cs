/*
 * Runs the main menu: Start acts on the flags left by a finished level, fills the coin labels from
 * Prefs and requests the banner. The campaign buttons store the mode that the level-selection
 * panel and the loading screen read later. The coin reward runs in steps: watchedRewardedVideo
 * opens a panel, showRewardAd requests the advertisement, and either callback reaches
 * coinAddition. That method pays first and then starts ChangeText, which moves the labels frame by
 * frame to the stored balance.
 */
using System.Collections;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The main menu: return-from-level handling, coins, the banner, the campaign choice, the coin reward and the links.</summary>
public class MainMenuManager : Component
{
    public const int CoinReward = 300;

    public GameObject? levelSelection;
    public GameObject? mainMenu;
    public GameObject? modeSelect;
    public EventList UE = new();
    public GameObject? adLoadingHalloween;
    public GameObject? adLoadingMenuToMode;
    public StyledTextLabel[] cashText = [];
    public AudioSource? cashCollectSound;
    public GameObject? adLoadingPanelReward;
    public GameObject? adNotAvailableReward;
    public GameObject? adLoadingPanelHome;
    private int oldValue;
    public GameObject? rewardPanel;

    protected override void Start()
    {
        // Each flag is lowered as soon as it is acted on, so a later load of the menu does not
        // open the same panel again.
        if (GameManager.homeBool)
        {
            adLoadingPanelHome?.SetActive(true);
            GameManager.homeBool = false;
        }
        if (GameManager.nextBool)
        {
            levelSelection?.SetActive(true);
            GameManager.nextBool = false;
        }
        GlobalAudio.Paused = false;
        UE.Invoke();
        foreach (var label in cashText)
            if (label != null) label.Text = CoinLabels.Show(Prefs.GetInt(Keys.Cash));
        Advertising.ShowBanner(BannerPosition.Top, BannerType.Banner);
        Prefs.SetInt(Keys.GunBought1, 1);
        Prefs.SetInt(Keys.GunBought2, 1);
    }

    public void PlayButtonFunc() => adLoadingMenuToMode?.SetActive(true);

    public void play(string SceneName) => SceneManager.LoadScene(SceneName);

    public void privacyPolicy() => Links.Open(Links.PrivacyPolicyKey);
    public void rateUS() => Links.Open(Links.RateKey);
    public void moreGames() => Links.Open(Links.MoreGamesKey);
    /// <summary>
    /// Button numbers start at 1 and the array at 0, so storeLink1 takes entry 0 and storeLink5
    /// needs a fifth entry.
    /// </summary>
    public void storeLink1() => Links.Open(Links.StoreLinkKeys[0]);
    public void storeLink2() => Links.Open(Links.StoreLinkKeys[1]);
    public void storeLink3() => Links.Open(Links.StoreLinkKeys[2]);
    public void storeLink4() => Links.Open(Links.StoreLinkKeys[3]);
    public void storeLink5() => Links.Open(Links.StoreLinkKeys[4]);

    public void halloweenModeSelect()
    {
        Analytics.LogEvent(AnalyticsEvents.HalloweenModeSelected);
        // LevelManager reads this key when it is enabled, so the mode has to be stored before the
        // level-selection panel opens.
        Prefs.SetString(Keys.Mode, Values.Halloween);
    }

    public void storyModeSelect()
    {
        Analytics.LogEvent(AnalyticsEvents.StoryModeSelected);
        Prefs.SetString(Keys.Mode, Values.Story);
    }

    public void adShow()
    {
        // Without an interstitial ready the call does nothing, so the loading panel is not opened
        // for an advertisement that cannot show.
        if (Advertising.IsInterstitialAvailable()) adLoadingHalloween?.SetActive(true);
    }

    public void exitFunc() => Objects.Quit();

    public void coinUiUpdate()
    {
        // Writes the stored balance straight into the labels, with no counting and no payment,
        // unlike coinAddition.
        foreach (var label in cashText)
            if (label != null) label.Text = CoinLabels.Show(Prefs.GetInt(Keys.Cash));
        cashCollectSound?.Play();
    }

    /// <summary>First step of the coin reward: the ad-loading panel, or the no-advertisement panel.</summary>
    public void watchRewardedVideo()
    {
        // The refusal needs both kinds to be missing; one available kind is enough to go on, as
        // showRewardAd falls back to the interstitial.
        if (!Advertising.IsRewardedVideoAvailable() && !Advertising.IsInterstitialAvailable())
        {
            adNotAvailableReward?.SetActive(true);
            return;
        }
        rewardPanel?.SetActive(false);
        adLoadingPanelReward?.SetActive(true);
    }

    /// <summary>Second step, called by the ad-loading panel: the advertisement itself.</summary>
    public void showRewardAd()
    {
        // Availability is asked again because this is a separate call from the first step. The
        // rewarded video reports whether it was completed, while the interstitial's callback
        // carries no result and grants the coins whenever it is called.
        if (Advertising.IsRewardedVideoAvailable()) Advertising.ShowRewardedVideo(CompleteMethod);
        else if (Advertising.IsInterstitialAvailable()) Advertising.ShowInterstitial(completeMethodCoinAddition);
    }

    public void CompleteMethod(bool completed)
    {
        // Coins depend on completion, but the clearing at the end runs for an abandoned video too.
        if (completed)
        {
            rewardPanel?.SetActive(false);
            coinAddition();
        }
        else Log.Info("No reward");
        AdShowingScript.Clear();
    }

    public void completeMethodCoinAddition()
    {
        rewardPanel?.SetActive(false);
        // Normal speed is restored before the count starts, because ChangeText measures its second
        // by adding up Time.DeltaTime.
        Time.TimeScale = 1f;
        coinAddition();
    }

    /// <summary>Grants 300 coins and counts every coin label up from what it shows.</summary>
    public void coinAddition()
    {
        AdShowingScript.Clear();
        // The balance is paid before any label moves, so the count already has the new total as
        // its target and the coins do not depend on the animation finishing.
        Coins.Pay(CoinReward);
        foreach (var label in cashText)
            if (label != null) StartCoroutine(ChangeText(Coins.Add(CoinLabels.Read(label), CoinReward)));
        cashCollectSound?.Play();
    }

    /// <summary>
    /// Counts every coin label from what it shows to the balance. The labels end on the stored balance even
    /// when a second reward arrives while this one still counts (the later target would otherwise be short).
    /// </summary>
    private IEnumerator ChangeText(int newValue)
    {
        foreach (var label in cashText) oldValue = CoinLabels.Read(label);
        const float duration = 1f;
        float elapsed = 0f;
        // The body runs before the test, so the first pass draws the starting figure at elapsed 0,
        // and each later pass comes one frame on.
        do
        {
            float t = MathUtil.Clamp01(elapsed / duration);
            int target = CoinLabels.Target();
            // From 100 towards 400, a quarter of a second gives 100 + 300 * 0.25 = 175. If the
            // balance rises to 700 meanwhile, the same formula heads for 700 from the next frame.
            int shown = MathUtil.RoundToInt(oldValue + (target - oldValue) * t);
            foreach (var label in cashText)
                if (label != null) label.Text = CoinLabels.Show(shown);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        while (elapsed < duration);
        // The loop ends without drawing t = 1, so the labels would stop slightly short without
        // this last write.
        foreach (var label in cashText)
            if (label != null) label.Text = CoinLabels.Show(CoinLabels.Target());
    }

}
