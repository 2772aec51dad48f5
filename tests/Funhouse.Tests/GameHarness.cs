using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Tests;

/// <summary>Runs the game's content headless: load a scene, step, press buttons by path, read objects.</summary>
public sealed class GameHarness : IDisposable
{
    private static ContentLibrary? _content;
    /// <summary>The game's content, parsed once for the whole test run.</summary>
    public static ContentLibrary Content => _content ??= GameSetup.LoadContent();

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public FakeAds Ads { get; } = new();

    /// <param name="settings">Another settings store (a file store, to test a restart); the memory store by default.</param>
    public GameHarness(ISettingsStore? settings = null)
    {
        Log.ClearCaptured();
        Engine = GameSetup.CreateEngine(new Services { Settings = settings ?? Store, Analytics = Analytics, Ads = Ads }, Content);
        Host = new HeadlessHost(Engine);
    }

    /// <summary>Loads a scene now, as a scene load at the start of a frame would.</summary>
    public GameHarness Load(string scene)
    {
        Engine.LoadNow(scene);
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public GameObject Obj(string path) => Engine.Find(path) ?? throw new InvalidOperationException($"no object at {path}");
    public T Get<T>(string path) where T : class => Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}");

    /// <summary>Clicks a button by path: its press, release and click event lists in turn.</summary>
    public void Click(string path)
    {
        var b = Get<Button>(path);
        b.OnPress.Invoke();
        b.OnRelease.Invoke();
        b.OnClick.Invoke();
    }

    /// <summary>Info lines of the debug log since the harness started.</summary>
    public List<string> Infos => Log.Captured.Where(c => c.Level == Log.Level.Info).Select(c => c.Line).ToList();

    public List<string> Errors => Log.Captured.Where(c => c.Level == Log.Level.Error).Select(c => c.Line).ToList();

    public void Dispose() => Engine.Dispose();
}
