/*
 * Builds a small engine around an empty scene so gameplay tests can assemble only the objects they
 * need. The constructor fills the store, loads the scene and adds a GameManager; tests then create
 * objects with Obj, attach parts with Box, Add and Sound, and advance time with Frames or Seconds.
 * The captured log and GameManager.nextBool are static, so they are reset here and the arena
 * should be disposed after use.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Gameplay;

/// <summary>An empty level scene with physics, a settings store, fake ads and a level controller; objects are built in code.</summary>
public sealed class Arena : IDisposable
{
    public MemorySettingsStore Store { get; } = new();
    public FakeAds Ads { get; } = new();
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public GameManager Gm { get; }

    public Arena(string mode = Values.Story, int level = 0)
    {
        Log.ClearCaptured();
        GameManager.nextBool = false;
        // Mode and level are stored before the engine and GameManager exist, so code that reads
        // them at start-up finds them.
        Store.SetString(Keys.Mode, mode);
        Store.SetInt(Keys.Level, level);
        // Rethrowing makes an exception inside a component fail the test.
        Engine = new Engine(new SceneCatalog(), new Services { Settings = Store, Ads = Ads }) { RethrowComponentExceptions = true };
        Engine.Scenes.Register("Arena", _ => { });
        Engine.LoadNow("Arena");
        Host = new HeadlessHost(Engine, 0.02f);
        Gm = new GameObject("GameManager").AddComponent<GameManager>();
        Gm.currentLevel = level;
        Engine.GetSystem<PhysicsSystem>();
    }

    public GameObject Obj(string name, Vector3 position = default, bool active = true, string tag = GameObject.Untagged, Transform? parent = null)
    {
        var go = new GameObject(name, parent == null ? Engine.ActiveScene : null, active) { Tag = tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        // Set after parenting, so the given position is the one that holds.
        go.Transform.Position = position;
        return go;
    }

    public BoxCollider Box(GameObject go, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The object is switched off while the component is added and set fills its fields, so it does
    /// not become active half configured. An object that was inactive stays inactive.
    /// </summary>
    public T Add<T>(GameObject go, Action<T>? set = null) where T : Component, new()
    {
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(was);
        return c;
    }

    public AudioSource Sound(GameObject on) => on.AddComponent<AudioSource>().Also(s => s.Clip = new AudioClip { Name = "test", Length = 1f });

    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);

    public List<string> Infos => Log.Captured.Where(c => c.Level == Log.Level.Info).Select(c => c.Line).ToList();

    public void Dispose()
    {
        GameManager.nextBool = false;
        Engine.Dispose();
    }
}

internal static class Fluent
{
    /// <summary>
    /// Returns the value it was given, so set-up fits in one expression. A struct would reach act
    /// as a copy and lose its changes.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
