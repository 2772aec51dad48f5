using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The loading screen: after 5 seconds and an interstitial, the cutscene or the level.</summary>
public class LoadingScript : Component
{
    protected override void Start()
    {
        Invoke(nameof(loadLevel), 5f);
        // Once the screen shows, the next scene is built behind it, so entering it later does not freeze; a
        // cutscene's level is built too (a second later, in a frame of its own), so the cutscene's end does not either.
        Invoke(nameof(prepareLevel), 0.5f);
        Invoke(nameof(prepareCutsceneLevel), 1.5f);
    }

    /// <summary>Builds the scene that <see cref="levelLoadClosed"/> will load (its objects start only then).</summary>
    public void prepareLevel()
    {
        if (NextScene() is { } next) SceneManager.PrepareScene(next);
    }

    /// <summary>When the next scene is a cutscene, builds the level scene it ends in, to wait through the cutscene.</summary>
    public void prepareCutsceneLevel()
    {
        if (NextScene() is { } next && CutsceneScript.LevelAfter(next) is { } level) SceneManager.PrepareScene(level, next);
    }

    public void loadLevel()
    {
        if (Advertising.IsInterstitialAvailable()) Advertising.ShowInterstitial(levelLoadClosed);
        else levelLoadClosed();
    }

    /// <summary>The choice of the next scene.</summary>
    public void levelLoadClosed()
    {
        if (NextScene() is { } next) SceneManager.LoadScene(next);
    }

    private static string? NextScene()
    {
        string mode = Prefs.GetString(Keys.Mode);
        if (Prefs.GetInt(Keys.Level) == 0 && mode == Values.Story) return Scenes.CutScene;
        if (mode == Values.Story) return Scenes.MainScene;
        if (mode == Values.Halloween) return Scenes.CutSceneHalloween;
        return null;
    }

    /// <summary>Opens the store page of another of our games; the address is a setting.</summary>
    public void otherGameFunc() => Links.Open(Links.OtherGameKey);
}
