/*
 * Pages through the guns by moving one index, gunCounter: nextGun and previousGun change it, then
 * ShowCurrent redraws the panel and has CheckPrice store the choice in Prefs. Coins take a
 * separate path: watchRewardVideo shows an advertisement whose callback ends in coinAddition,
 * which pays the balance and starts the label's count. Start sets the ownership flags in Prefs
 * that CheckPrice relies on when paging.
 */
using System.Collections;
using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The gun-selection panel: page through the guns, all owned, earn coins, go on to the level.</summary>
public class GunSelectionManager : Component
{
    public const int CoinReward = 300;

    [DataField] private GameObject[] Guns = [];
    private int gunCounter;
    public StyledTextLabel? cashLabel;
    public GameObject? playButton;
    public GameObject? watchRewardPanel;
    public GameObject? adNotAvailablePanel;
    public AudioSource? cashCollectSound;
    public GameObject? adLoadingPanel;

    [RuntimeOnly] public int GunOnShow => gunCounter;

    protected override void Start()
    {
        if (cashLabel != null) cashLabel.Text = CoinLabels.Show(Prefs.GetInt(Keys.Cash));
        Prefs.SetInt(Keys.GunBought0, 1);
        Prefs.SetInt(Keys.GunBought1, 1);
        Prefs.SetInt(Keys.GunBought2, 1);
    }

    public void nextGun()
    {
        // With three guns the test passes at 0 and 1 and fails at 2, so paging stops at the last
        // gun; an empty array keeps the index at 0.
        if (gunCounter <= Guns.Length - 2) gunCounter++;
        ShowCurrent();
    }

    public void previousGun()
    {
        if (gunCounter > 0) gunCounter--;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        // Hiding the whole row first means the previous index need not be remembered.
        foreach (var g in Guns) g?.SetActive(false);
        CheckPrice();
        if (gunCounter >= 0 && gunCounter < Guns.Length) Guns[gunCounter]?.SetActive(true);
    }

    /// <summary>Records the gun on show while owned and shows the play button.</summary>
    public void CheckPrice()
    {
        // The key is built from the index, so gun 1 reads "GunBought1"; if that flag is not 1, the
        // earlier GunSelected stays.
        if (Prefs.GetInt("GunBought" + gunCounter.ToString(CultureInfo.InvariantCulture)) == 1)
            Prefs.SetInt(Keys.GunSelected, gunCounter);
        if (gunCounter >= 0) playButton?.SetActive(true);
        Log.Info("Gun Selected " + Prefs.GetInt(Keys.GunSelected).ToString(CultureInfo.InvariantCulture));
    }

    public void watchRewardVideo()
    {
        if (Advertising.IsRewardedVideoAvailable())
            Advertising.ShowRewardedVideo(CompleteMethodForCoins);
        else if (!Advertising.IsInterstitialAvailable())
            adNotAvailablePanel?.SetActive(true);
        else
        {
            // The panel closes here because coinAddition, the interstitial's callback, leaves it
            // alone; a rewarded video closes it in CompleteMethodForCoins, only once completed.
            watchRewardPanel?.SetActive(false);
            Advertising.ShowInterstitial(coinAddition);
        }
    }

    public void CompleteMethodForCoins(bool completed)
    {
        AdShowingScript.Clear();
        if (!completed) { Log.Info("No reward"); return; }
        watchRewardPanel?.SetActive(false);
        coinAddition();
    }

    public void coinAddition()
    {
        AdShowingScript.Clear();
        Coins.Pay(CoinReward);
        StartCoroutine(ChangeText(Coins.Add(CoinLabels.Read(cashLabel), CoinReward)));
        cashCollectSound?.Play();
    }

    /// <summary>Counts the label from what it shows to the balance, ending on the stored balance (see <see cref="CoinLabels.Target"/>).</summary>
    private IEnumerator ChangeText(int newValue)
    {
        int start = CoinLabels.Read(cashLabel);
        const float duration = 1f;
        float elapsed = 0f;
        do
        {
            float t = MathUtil.Clamp01(elapsed / duration);
            // Counting from 100 to 400 shows 250 at half a second; the target is read again each
            // frame, so a payment made meanwhile moves the end.
            if (cashLabel != null) cashLabel.Text = CoinLabels.Show(MathUtil.RoundToInt(start + (CoinLabels.Target() - start) * t));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        while (elapsed < duration);
        // The last pass drew with elapsed still under one second, so this write lands on the exact
        // balance.
        if (cashLabel != null) cashLabel.Text = CoinLabels.Show(CoinLabels.Target());
    }

    public void loadingLevelLoad() => SceneManager.LoadScene(Scenes.Loading);

}
