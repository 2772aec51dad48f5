/*
 * Exercises small level components one at a time in an empty scene, driven by a headless host in
 * 0.02 s frames. The constructor loads that scene first, because Add puts its objects into the
 * active scene. Tests build components with Add, wire a Counter into their event lists through
 * Calls, then run the host and read back fields, transforms and counts. The captured log is shared
 * between tests, so it is cleared before each one.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Scripting;

namespace Funhouse.Tests.Scripting;

public class ScriptingTests : IDisposable
{
    private readonly Engine _engine = new(new SceneCatalog(), new Services());
    private readonly HeadlessHost _host;

    public ScriptingTests()
    {
        Log.ClearCaptured();
        _engine.Scenes.Register("S", _ => { });
        _engine.LoadNow("S");
        _host = new HeadlessHost(_engine, 0.02f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The object is created inactive and switched on only after the fields are set, so code that
    /// runs on enabling already sees them. With active false it stays off until the test enables
    /// it.
    /// </summary>
    private T Add<T>(string name, Action<T>? set = null, bool active = true) where T : Component, new()
    {
        var go = new GameObject(name, _engine.ActiveScene, active: false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(active);
        return c;
    }

    private sealed class Counter : Component
    {
        public int calls;
        public void hit() => calls++;
    }

    /// <summary>
    /// Wraps a counter in a fresh event list, so each firing of the list adds one to calls.
    /// </summary>
    private static EventList Calls(Counter c)
    {
        var list = new EventList();
        list.AddListener(c.hit);
        return list;
    }

    /// <summary>
    /// Step moves by a fraction of the signed shorter turn and does not wrap its result: from 350
    /// to 10 the turn is +20, giving 360 at half and 370 at full. From 10 to 350 it is -20, giving
    /// 0 and then -10. An exact half turn goes the positive way.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 270f, -90f)]
    public void A_door_turns_along_the_shorter_arc(float current, float goal, float fullTurn)
    {
        Assert.Equal(current + fullTurn * 0.5f, DoorOpener.Step(current, goal, 0.5f), 3);
        Assert.Equal(current + fullTurn, DoorOpener.Step(current, goal, 1f), 3);
    }

    [Fact]
    public void A_door_toggles_runs_its_event_on_each_opening_and_stands_still_while_paused()
    {
        var counter = Add<Counter>("c");
        var door = Add<DoorOpener>("Door", d => { d.targetAngle = new Vector3(0, 90, 0); d.currentAngle = new Vector3(0, 40, 0); });
        door.opendoorEvent = Calls(counter);
        _host.RunSeconds(10f);
        Assert.Equal(0f, door.currentAngle.Y, 1); // swung from its start value to the closed angle

        // The same call opens and closes. Only openings run the event, so the count is 1 after the
        // closing call below and 2 after the third.
        door.doorOpenFunc();
        _host.RunSeconds(10f);
        Assert.Equal(90f, door.currentAngle.Y, 0);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 0);
        door.doorOpenFunc();
        Assert.Equal(1, counter.calls);
        _host.RunSeconds(0.5f);
        // The door is caught in mid-swing with half a second of closing done. At time scale 0 the
        // angle must stay exactly equal, so no tolerance is given.
        _engine.Clock.TimeScale = 0f;
        float held = door.currentAngle.Y;
        _host.RunSeconds(1f);
        Assert.Equal(held, door.currentAngle.Y);
        _engine.Clock.TimeScale = 1f;
        door.doorOpenFunc();
        Assert.Equal(2, counter.calls);
    }

    [Fact]
    public void A_gem_circle_shows_gems_advances_hints_fires_on_exactly_zero_and_sinks_until_stopped()
    {
        var counter = Add<Counter>("c");
        var parent = new GameObject("Base", _engine.ActiveScene);
        var gems = Enumerable.Range(0, 5).Select(i => new GameObject($"Gem{i}", _engine.ActiveScene, active: false)).ToArray();
        var gm = Add<GameManager>("GM", g =>
        {
            g.level1Hints = Enumerable.Range(0, 6).Select(i => new GameObject($"Hint{i}", _engine.ActiveScene)).ToArray();
        });
        var circle = Add<GemCircleFeeder>("Circle", c => { c.GemCount = 3; c.gems = gems; c.downSpeed = 1f; c.gm = gm; c.UE = Calls(counter); });
        // It is the parent that sinks, not the circle within it, so the height is read from Base
        // further down.
        circle.Transform.SetParent(parent.Transform, false);
        _host.RunFrames(1);

        circle.gemCountMinus();
        circle.gemCountMinus();
        Assert.Equal(0, counter.calls);
        circle.gemCountMinus();
        // With a count of 3 and five gems, the three feeds light indexes 1, 2 and 3. Index 0 stays
        // dark and index 4 is reached only by a call past zero.
        Assert.Equal([false, true, true, true, false], gems.Select(g => g.ActiveSelf));
        Assert.Equal(3, gm.HintDigit);
        Assert.Equal(1, counter.calls);
        Assert.True(circle.moveDown);

        circle.gemCountMinus(); // past zero: shows the last gem, never fires again
        circle.gemCountMinus();
        Assert.Equal(1, counter.calls);
        Assert.True(gems[4].ActiveSelf);
        // Two more calls raise the hint from 3 only to 4, so feeding past zero does not advance it
        // each time.
        Assert.Equal(4, gm.HintDigit);

        _host.RunSeconds(1f);
        // One second at speed 1 lowers the base by about 1; the margin of 0.05 allows for a frame
        // or two more or less.
        Assert.InRange(parent.Transform.Position.Y, -1.05f, -0.95f);
        circle.moveboolFalse(0.5f);
        // The stop gets a full second to take effect before the reference height is read, since
        // the circle may sink a little further after the call.
        _host.RunSeconds(1f);
        float stopped = parent.Transform.Position.Y;
        _host.RunSeconds(1f);
        Assert.Equal(stopped, parent.Transform.Position.Y);
    }

    /// <summary>
    /// A single summon only moves its clown to the spot and leaves it inactive. The circle
    /// activates every clown in its array and runs its event once for the whole group, not once per
    /// clown.
    /// </summary>
    [Fact]
    public void Summons_move_one_clown_or_activate_several()
    {
        var clown = new GameObject("Clown", _engine.ActiveScene, active: false);
        var spot = Add<SummonClown>("Spot", s => s.grimlark = clown);
        spot.Transform.SetPositionAndRotation(new Vector3(4, 0, 2), MathUtil.Euler(0, 45, 0));
        spot.summonClown();
        Assert.Equal(new Vector3(4, 0, 2), clown.Transform.Position);
        Assert.False(clown.ActiveSelf);

        var counter = Add<Counter>("c");
        var others = new[] { new GameObject("A", _engine.ActiveScene, false), new GameObject("B", _engine.ActiveScene, false) };
        var circle = Add<SummonClownsCircle>("Circle", c => { c.clowns = others; c.UE = Calls(counter); });
        circle.summonClowns();
        Assert.All(others, o => Assert.True(o.ActiveSelf));
        Assert.Equal(1, counter.calls);
    }

    [Fact]
    public void The_arrow_faces_the_task_found_a_second_after_it_is_enabled_and_keeps_still_with_no_clown()
    {
        var arrow = Add<NavigationArrowScript>("Arrow");
        Assert.Same(arrow, NavigationArrowScript.Instance);
        Assert.Null(arrow.taskTrigger);
        // Built inactive so that tag and position are in place before the task is enabled. The
        // search comes about a second after the arrow's own enabling: nothing at 0.9 s, found by
        // 1.1 s.
        var task = Add<TaskCompleteTrigger>("Task", active: false);
        task.GameObject.Tag = Tags.TaskTrigger;
        task.Transform.Position = new Vector3(10, 0, 0);
        task.GameObject.SetActive(true);
        _host.RunSeconds(0.9f);
        Assert.Null(arrow.taskTrigger);
        _host.RunSeconds(0.2f);
        Assert.Same(task.GameObject, arrow.taskTrigger);
        Assert.True(Vector3.Distance(Vector3.UnitX, arrow.Transform.Forward) < 1e-3f);

        arrow.findClown();
        _host.RunFrames(5);
        Assert.True(Vector3.Distance(Vector3.UnitX, arrow.Transform.Forward) < 1e-3f); // no clown: keeps its direction
        var clown = new GameObject("Clown", _engine.ActiveScene) { Tag = Tags.Clown };
        clown.Transform.Position = new Vector3(0, 0, -5);
        // The clown appears only after findClown was called, yet one frame is enough to turn the
        // arrow, so the search goes on while no clown is found.
        _host.RunFrames(1);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, arrow.Transform.Forward) < 1e-3f);
        Assert.DoesNotContain(Log.Captured, c => c.Level == Log.Level.Error);
    }

    [Fact]
    public void Completing_a_task_runs_its_events_and_removes_its_map_icon()
    {
        var counter = Add<Counter>("c");
        var task = Add<TaskCompleteTrigger>("Task", t => t.UE = Calls(counter));
        // The task reaches the icon on its own object through the IMapIcon interface, so a fake
        // that only records the removal is enough.
        var icon = task.GameObject.AddComponent<FakeIcon>();
        task.TaskEventCall();
        Assert.Equal(1, counter.calls);
        Assert.True(icon.removed);
    }

    private sealed class FakeIcon : Component, IMapIcon
    {
        public bool removed;
        public void Remove() => removed = true;
    }

    [Fact]
    public void Enable_hooks_run_events_deactivate_later_and_clear_the_ad_flag_after_a_missing_interstitial()
    {
        var on = Add<Counter>("on");
        var off = Add<Counter>("off");
        var closed = Add<Counter>("closed");
        var state = Add<AdShowingScript>("AdState");
        state.adShowing = true;
        var hook = Add<OnEnableScript>("Hook", h => { h.UE = Calls(on); h.disableUE = Calls(off); h.callOnInterstitialClosed = Calls(closed); h.disableTime = 1f; });
        Assert.Equal(1, on.calls);
        // With no interstitial to show, the closed event runs within the call itself, but the ad
        // flag stays up a little longer and is down by 0.6 s.
        hook.adshow();
        Assert.Equal(1, closed.calls);
        Assert.True(state.adShowing);
        _host.RunSeconds(0.6f);
        Assert.False(state.adShowing);

        hook.callDisableFunc();
        _host.RunSeconds(1.1f);
        Assert.False(hook.GameObject.ActiveSelf);
        Assert.Equal(1, off.calls);

        var blink = Add<EnableDisable>("Blink", b => b.waitTime = 0.5f);
        _host.RunSeconds(0.6f);
        Assert.False(blink.GameObject.ActiveSelf);
        // Enabling the object again starts a new wait, so it hides itself a second time after
        // another 0.5 s.
        blink.GameObject.SetActive(true);
        _host.RunSeconds(0.6f);
        Assert.False(blink.GameObject.ActiveSelf);
    }
}
