using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The loading screen: after 5 seconds and an interstitial, the cutscene or the level.</summary>
public class LoadingScript : Component
{
    protected override void Start() => Invoke(nameof(loadLevel), 5f);

    public void loadLevel()
    {
        if (Advertising.IsInterstitialAvailable()) Advertising.ShowInterstitial(levelLoadClosed);
        else levelLoadClosed();
    }

    /// <summary>The choice of the next scene.</summary>
    public void levelLoadClosed()
    {
        string mode = Prefs.GetString(Keys.Mode);
        if (Prefs.GetInt(Keys.Level) == 0 && mode == Values.Story) SceneManager.LoadScene(Scenes.CutScene);
        else if (mode == Values.Story) SceneManager.LoadScene(Scenes.MainScene);
        else if (mode == Values.Halloween) SceneManager.LoadScene(Scenes.CutSceneHalloween);
    }

    /// <summary>Opens the store page of another of our games; the address is a setting.</summary>
    public void otherGameFunc() => Links.Open(Links.OtherGameKey);
}
