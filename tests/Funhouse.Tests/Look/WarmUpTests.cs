using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;

namespace Funhouse.Tests.Look;

/// <summary>
/// In a window, what a level draws with is tried out before its first frame: behind the loading screen (one
/// small step a frame), or, for a cutscene entered straight, in the cutscene's own load. The level then enters
/// already built, with nothing left to try.
/// </summary>
[Collection("window")]
public class WarmUpTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    private readonly Engine _engine;
    private readonly WindowHost _host;

    private static Engine? _keeperEngine;
    private static WindowHost? _keeper;

    public WarmUpTests()
    {
        TestDisplay.Ensure();
        // One window kept open for these tests (as the look pictures keep one): each test's host takes it over
        // instead of opening and closing a window of its own.
        if (!WindowHost.IsOpen)
        {
            _keeper?.Dispose();
            _keeperEngine?.Dispose();
            _keeperEngine = new Engine();
            _keeper = new WindowHost(_keeperEngine, "Funhouse tests");
            _keeper.Open(640, 360, vsync: false);
        }
        GameManager.nextBool = false;
        GameManager.homeBool = false;
        _engine = GameSetup.CreateEngine(new Services { Settings = _store, Analytics = new RecordingAnalytics() }, GameHarness.Content);
        _host = new WindowHost(_engine, "Funhouse tests");
        _host.Open(640, 360, vsync: false);
    }

    public void Dispose() { _host.Dispose(); _engine.Dispose(); }

    private RenderSystem Rs => _engine.GetSystem<RenderSystem>();
    private void Step() => _host.Step(1f / 60f, readInput: false);

    [WindowTheory]
    [InlineData("Story", 14, "MainScene")]
    [InlineData("Story", 0, "CutScene")]
    public void Behind_the_loading_screen_the_next_scene_is_tried_out_step_by_step_before_it_is_entered(string mode, int level, string next)
    {
        _store.SetString(Keys.Mode, mode);
        _store.SetInt(Keys.Level, level);
        _engine.LoadNow(Scenes.Loading);
        int sawPending = 0;
        for (int i = 0; i < 400 && _engine.PendingScene != next; i++)
        {
            Step();
            if (Rs.WarmUpPending > 0) sawPending++;
        }
        Assert.Equal(next, _engine.PendingScene);
        // Over several frames of the loading screen, not in one; and done before the loading screen ends.
        Assert.True(sawPending > 10, $"the warm-up took {sawPending} frames");
        Assert.Equal(0, Rs.WarmUpPending);
        Step();
        Assert.Equal(next, _engine.ActiveScene.Name);
        Assert.True(_engine.LastLoadWasPrepared);
        Assert.Equal(1, _engine.BuildCount(next));
        if (next == Scenes.CutScene) Assert.True(_engine.IsPrepared(Scenes.MainScene));
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(0, Rs.WarmUpPending);
        Assert.True(Rs.DrawCalls > 0, "nothing drawn");
    }

    [WindowFact]
    public void A_cutscene_entered_straight_tries_out_its_level_s_drawing_in_its_own_load()
    {
        _store.SetString(Keys.Mode, Values.Story);
        _engine.LoadNow(Scenes.MainMenu);
        Step();
        _engine.LoadScene(Scenes.CutScene);
        Step();
        Assert.Equal(Scenes.CutScene, _engine.ActiveScene.Name);
        Assert.True(_engine.IsPrepared(Scenes.MainScene));
        // The level was built and tried out in the cutscene's first frame, before anything of the cutscene showed.
        Assert.Equal(0, Rs.WarmUpPending);
    }
}
