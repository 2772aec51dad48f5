using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The advertising controller: persistent; shows the app-open advertisement on the splash, then the menu.</summary>
public class AdsInitialize : Component
{
    public readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);
    // Bookkeeping of the app-open advertisement that nothing reads.
#pragma warning disable CS0169
    private DateTime _expireTime;
    private object? _appOpenAd;
#pragma warning restore CS0169
    public bool isGamePaused;

    protected override void Awake()
    {
        (GameObject.Engine ?? Engine.Require).DontDestroyOnLoad(GameObject);
    }

    /// <summary>The first app-open attempt.</summary>
    public void ShowAd()
    {
        if (Advertising.IsAppOpenAvailable())
        {
            Advertising.ShowAppOpen(sceneLoad);
            return;
        }
        Invoke(nameof(callLoadAdAndShow), 2f);
        Log.Error("App open ad is not ready yet.");
    }

    /// <summary>The retry: the advertisement if it came, else the menu (only from the splash screen).</summary>
    public void callLoadAdAndShow()
    {
        if (Advertising.IsAppOpenAvailable()) Advertising.ShowAppOpen(sceneLoad);
        else if (SceneManager.ActiveSceneName == Scenes.SplashScreen) SceneManager.LoadScene(Scenes.MainMenu);
    }

    public void sceneLoad() => SceneManager.LoadScene(Scenes.MainMenu);
}
