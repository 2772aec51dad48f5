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
    /// <summary>The typed story; it keeps typing but is not drawn while the skip panel is up.</summary>
    public GameObject? storyText;

    private bool _leaving;

    /// <summary>The level scene a cutscene scene ends in (by the campaign it belongs to), or null for any other scene.</summary>
    public static string? LevelAfter(string cutscene) => cutscene switch
    {
        Scenes.CutScene => Scenes.MainScene,
        Scenes.CutSceneHalloween => Scenes.MainSceneHalloween,
        _ => null,
    };

    /// <summary>The level scene <see cref="loadScene"/> will load now, by the campaign in force.</summary>
    private static string? LevelScene()
    {
        string mode = Prefs.GetString(Keys.Mode);
        return mode == Values.Story ? Scenes.MainScene : mode == Values.Halloween ? Scenes.MainSceneHalloween : null;
    }

    // The level is built before the cutscene's first frame, as part of the cutscene's own load, unless the
    // loading screen has built it already (the way a player comes): the cutscene's end then only starts it.
    protected override void Awake()
    {
        if (LevelScene() is { } level && !SceneManager.IsPrepared(level)) SceneManager.PrepareScene(level);
    }

    protected override void Start() => Prefs.SetInt(Keys.CutScene, 2);

    // The skip panel's dim leaves lines beside its box readable: the story steps back while the panel is up,
    // however the panel came or went (its buttons, an advertisement, a closed one).
    protected override void LateUpdate()
    {
        if (storyText?.GetComponent<TextElement>() is { } text) text.Enabled = skipPanel is not { ActiveInHierarchy: true };
    }

    /// <summary>Loads the level scene of the campaign in force, once: the timer's end and a skip cannot both load it.</summary>
    public void loadScene()
    {
        if (_leaving || IsDestroyed) return;
        if (LevelScene() is { } level) { _leaving = true; SceneManager.LoadScene(level); }
    }

    /// <summary>
    /// The cutscene's timers stand still while its skip advertisement is up, so the end of the cutscene
    /// cannot load the level behind the advertisement.
    /// </summary>
    private void HoldTimers(bool hold)
    {
        foreach (var t in GetComponents<Widgets.Timer>()) t.Enabled = !hold;
        if (Timer != null && Timer != GameObject)
            foreach (var t in Timer.GetComponents<Widgets.Timer>()) t.Enabled = !hold;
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
            HoldTimers(true);
            Advertising.ShowRewardedVideo(CompleteMethodForSkipCutscene);
            return;
        }
        bool interstitial = Advertising.IsInterstitialAvailable();
        Time.TimeScale = 1f;
        if (!interstitial) adNotAvailablePanel?.SetActive(true);
        else
        {
            HoldTimers(true);
            Advertising.ShowInterstitial(skipCutSceneAd);
        }
    }

    private void CompleteMethodForSkipCutscene(bool completed)
    {
        // An advertisement that closes after its cutscene has gone finds nothing to do.
        if (IsDestroyed) { AdShowingScript.Clear(); return; }
        HoldTimers(false);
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
        if (IsDestroyed) return;
        HoldTimers(false);
        loadScene();
    }

}
