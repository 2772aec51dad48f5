using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>A story cutscene: marks that it started, loads the level scene when it ends, and can be skipped for an advertisement.</summary>
public class CutsceneScript : Component
{
    public GameObject? skipButton;
    public GameObject? Timer;
    public GameObject? skipPanel;
    public GameObject? adNotAvailablePanel;

    protected override void Start() => Prefs.SetInt(Keys.CutScene, 2);

    /// <summary>Loads the level scene of the campaign in force.</summary>
    public void loadScene()
    {
        string mode = Prefs.GetString(Keys.Mode);
        if (mode == Values.Story) SceneManager.LoadScene(Scenes.MainScene);
        else if (mode == Values.Halloween) SceneManager.LoadScene(Scenes.MainSceneHalloween);
    }

    public void skipButtonFunc()
    {
        Time.TimeScale = 0f;
        skipPanel?.SetActive(true);
    }

    public void skipPanelCloseFunc()
    {
        Time.TimeScale = 1f;
        skipPanel?.SetActive(false);
    }

    /// <summary>The skip offer: a rewarded video, else an interstitial, else the no-advertisement panel.</summary>
    public void cutSceneRewardAd()
    {
        if (Advertising.IsRewardedVideoAvailable())
        {
            Time.TimeScale = 1f;
            Advertising.ShowRewardedVideo(CompleteMethodForSkipCutscene);
            return;
        }
        bool interstitial = Advertising.IsInterstitialAvailable();
        Time.TimeScale = 1f;
        if (!interstitial) adNotAvailablePanel?.SetActive(true);
        else Advertising.ShowInterstitial(skipCutSceneAd);
    }

    private void CompleteMethodForSkipCutscene(bool completed)
    {
        if (completed)
        {
            AdShowingScript.Clear();
            loadScene();
        }
        else
        {
            Log.Info("No Reward");
            AdShowingScript.Clear();
        }
    }

    public void skipCutSceneAd()
    {
        AdShowingScript.Clear();
        loadScene();
    }

}
