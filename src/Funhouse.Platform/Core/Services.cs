namespace Funhouse.Platform;

/// <summary>The persistent key-value settings store: integers, strings and floats by key.</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    float GetFloat(string key);
    void SetFloat(string key, float value);
}

/// <summary>A settings store held in memory only (tests, scratch runs).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public readonly Dictionary<string, int> Ints = new();
    public readonly Dictionary<string, string> Strings = new();
    public readonly Dictionary<string, float> Floats = new();
    // A key holds one value of one type, as in the file store: writing another type replaces it.
    public int GetInt(string key) => Ints.GetValueOrDefault(key);
    public void SetInt(string key, int value) { Strings.Remove(key); Floats.Remove(key); Ints[key] = value; }
    public string GetString(string key) => Strings.GetValueOrDefault(key) ?? "";
    public void SetString(string key, string value) { Ints.Remove(key); Floats.Remove(key); Strings[key] = value ?? ""; }
    public float GetFloat(string key) => Floats.GetValueOrDefault(key);
    public void SetFloat(string key, float value) { Ints.Remove(key); Strings.Remove(key); Floats[key] = value; }
}

/// <summary>The analytics service: events by name and the start-up dependency check.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
    /// <summary>Starts the dependency check; <paramref name="completed"/> runs later, on a worker thread, with 0 when all is well.</summary>
    void CheckDependencies(Action<int> completed);
}

/// <summary>Analytics that only remember the events (tests, scratch runs).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<string> Events = new();
    public event Action<string>? Logged;
    public void LogEvent(string name) { lock (Events) Events.Add(name); Logged?.Invoke(name); }
    public void CheckDependencies(Action<int> completed) => ThreadPool.QueueUserWorkItem(_ => completed(0));
}

/// <summary>Opens an external address in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false (and logs an error line) when the address is refused.</summary>
    bool Open(string url);
}

/// <summary>The services an engine reaches outside itself. Hosts and tests fill them in.</summary>
public sealed class Services
{
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public IUrlOpener? UrlOpener { get; set; }
    /// <summary>The advertising service; see <see cref="IAdvertising"/>.</summary>
    public IAdvertising? Ads { get; set; }
    /// <summary>Random integers and floats; seeded for deterministic runs.</summary>
    public Random Random { get; set; } = new Random(12345);

    private readonly List<Action> _atShutdown = new();
    private bool _shutDown;

    /// <summary>Registers work for the end of the run (flush the store, close the log files); it runs once, last registered first.</summary>
    public void AtShutdown(Action action) { lock (_atShutdown) _atShutdown.Add(action); }

    public bool IsShutDown { get { lock (_atShutdown) return _shutDown; } }

    /// <summary>Ends the run's services: the registered work, newest first. Safe to call more than once and from any thread.</summary>
    public void Shutdown()
    {
        Action[] work;
        lock (_atShutdown)
        {
            if (_shutDown) return;
            _shutDown = true;
            work = _atShutdown.ToArray();
            _atShutdown.Clear();
        }
        for (int i = work.Length - 1; i >= 0; i--)
        {
            try { work[i](); }
            catch (Exception ex) { Log.Error($"shutdown: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

/// <summary>Where banners stand on the screen.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
public enum BannerType { Banner, SmartBanner, AdaptiveBanner }

/// <summary>The advertising service, as the game's adaptor reaches it. Callbacks arrive on the main thread.</summary>
public interface IAdvertising
{
    void Initialize();
    void ShowBanner(BannerPosition position, BannerType type);
    void HideBanner();
    bool IsInterstitialAvailable();
    void ShowInterstitial(Action closed);
    bool IsAppOpenAvailable();
    void ShowAppOpen(Action closed);
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(Action<bool> completed);
}

/// <summary>The settings store of the running engine, by key.</summary>
public static class Prefs
{
    private static ISettingsStore S => Engine.Require.Services.Settings;
    public static int GetInt(string key) => S.GetInt(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
}

/// <summary>Scene loading and the active scene's name, in the engine's usual shape.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Require.LoadScene(name);
    public static void LoadScene(int buildIndex) => Engine.Require.LoadScene(buildIndex);
    /// <summary>Builds a scene now so that loading it later is quick (see <see cref="Engine.PrepareScene"/>).</summary>
    public static void PrepareScene(string name) => Engine.Require.PrepareScene(name);
    /// <summary>Builds a scene now to be loaded after <paramref name="after"/>: it waits through that scene's load.</summary>
    public static void PrepareScene(string name, string after) => Engine.Require.PrepareScene(name, after);
    /// <summary>Whether that scene is built ahead and waiting for its load.</summary>
    public static bool IsPrepared(string name) => Engine.Require.IsPrepared(name);
    public static string ActiveSceneName => Engine.Require.ActiveScene.Name;
}

/// <summary>Engine operations that components reach statically.</summary>
public static class Objects
{
    public static void Destroy(GameObject go) => Engine.Require.Destroy(go);
    public static void Destroy(GameObject go, float delay) => Engine.Require.Destroy(go, delay);
    public static void Destroy(Component c) => Engine.Require.Destroy(c);
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => Engine.Require.Instantiate(original, parent);
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.Require.Instantiate(original, position, rotation, parent);
    public static void DontDestroyOnLoad(GameObject go) => Engine.Require.DontDestroyOnLoad(go);
    /// <summary>A random integer in [min, max).</summary>
    public static int RandomRange(int min, int max) => max <= min ? min : Engine.Require.Services.Random.Next(min, max);
    /// <summary>A random float in [min, max].</summary>
    public static float RandomRange(float min, float max) => min + (float)Engine.Require.Services.Random.NextDouble() * (max - min);
    public static void Quit() => Engine.Require.Quit();
    public static void OpenUrl(string url)
    {
        var opener = Engine.Require.Services.UrlOpener;
        if (opener == null) { Log.Error($"no way to open '{url}' here"); return; }
        opener.Open(url);
    }
}

/// <summary>The running engine's analytics service.</summary>
public static class Analytics
{
    public static void LogEvent(string name) => Engine.Require.Services.Analytics.LogEvent(name);
}

/// <summary>The global audio pause of the running engine.</summary>
public static class GlobalAudio
{
    public static bool Paused
    {
        get => Engine.Require.AudioPaused;
        set => Engine.Require.AudioPaused = value;
    }
}

/// <summary>The running engine's advertising service. With no service every kind reports not available.</summary>
public static class Advertising
{
    private static IAdvertising? A => Engine.Current?.Services.Ads;
    public static bool IsInterstitialAvailable() => A?.IsInterstitialAvailable() ?? false;
    public static bool IsRewardedVideoAvailable() => A?.IsRewardedVideoAvailable() ?? false;
    public static bool IsAppOpenAvailable() => A?.IsAppOpenAvailable() ?? false;
    public static void Initialize() => A?.Initialize();
    public static void ShowBanner(BannerPosition position, BannerType type) => A?.ShowBanner(position, type);
    public static void HideBanner() => A?.HideBanner();

    public static void ShowInterstitial(Action closed)
    {
        if (A == null) { Log.Error("no advertising service: the interstitial was not shown"); return; }
        A.ShowInterstitial(closed);
    }

    public static void ShowAppOpen(Action closed)
    {
        if (A == null) { Log.Error("no advertising service: the app-open advertisement was not shown"); return; }
        A.ShowAppOpen(closed);
    }

    public static void ShowRewardedVideo(Action<bool> completed)
    {
        if (A == null) { Log.Error("no advertising service: the rewarded video was not shown"); return; }
        A.ShowRewardedVideo(completed);
    }
}

/// <summary>A component that poses its figure procedurally (a rig); scripted endings switch it off to let clips play.</summary>
public interface IProceduralPose { }

/// <summary>A map icon of the minimap: removing it takes the object off the map at once.</summary>
public interface IMapIcon
{
    void Remove();
}

/// <summary>The minimap's icons, reached without knowing the minimap.</summary>
public static class MapIcons
{
    /// <summary>Removes the map icon carried by this object itself (not its children).</summary>
    public static void RemoveFrom(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IMapIcon icon) { icon.Remove(); return; }
    }
}
