/*
 * Pins down the order in which the engine calls components, and its rules for scene loads,
 * routines, timed calls, tags and failing components. Each test hands TestKit.EngineWith named
 * scene builders, boots the engine, steps it with Frame and compares what the recorders wrote as
 * "label.call" in the shared Recorder.Journal. The journal is static, so a test clears it just
 * before the step it wants to see alone, and tests that compare it without clearing need it empty
 * at boot. Problems the engine logs are read through TestKit.Errors.
 */
using Funhouse.Platform;

namespace Funhouse.Platform.Tests;

public class EngineRulesTests
{
    [Fact]
    public void First_frame_runs_creation_then_enable_then_start_physics_update_late()
    {
        using var e = TestKit.EngineWith(("A", s =>
        {
            var a = TestKit.Obj(s, "a");
            TestKit.Rec(a, "a");
            var b = TestKit.Obj(s, "b");
            TestKit.Rec(b, "b");
        }));
        e.Boot();
        // Every object of the new scene is created before any is enabled.
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();
        // One frame of 0.02 s is enough for exactly one fixed step. Each phase runs over both
        // objects before the next phase begins.
        e.Frame(0.02f);
        Assert.Equal(["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Objects_loaded_inactive_are_created_on_first_activation_and_routines_stop_on_deactivation()
    {
        Recorder? r = null;
        // The builder runs when the scene is built, so r stays null until Boot.
        using var e = TestKit.EngineWith(("A", s => { var go = TestKit.Obj(s, "x", active: false); r = TestKit.Rec(go, "x"); }));
        e.Boot();
        Assert.Empty(Recorder.Journal);
        // Awake and OnEnable run inside this call; no frame is needed.
        r!.GameObject.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], Recorder.Journal);

        r.StartCoroutine(r.everyFrame());
        r.Invoke("tick", 0.5f);
        r.GameObject.SetActive(false);
        // Cleared after the deactivation, so that what the routine and OnDisable wrote up to here
        // does not count.
        Recorder.Journal.Clear();
        // Forty frames are 0.8 s, past the 0.5 s at which the timed call is due.
        for (int i = 0; i < 40; i++) e.Frame(0.02f);
        // The routine stopped with the object; the timed call still ran.
        Assert.Equal(["x.tick"], Recorder.Journal);
        Assert.False(r.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics_timed_calls_and_scaled_waits_but_not_real_waits()
    {
        Recorder? r = null;
        using var e = TestKit.EngineWith(("A", s => r = TestKit.Rec(TestKit.Obj(s, "x"), "x")), ("B", s => { }));
        e.Boot();
        e.Frame(0.02f);
        r!.Invoke("tick", 0.5f);
        r.StartCoroutine(r.waitScaled());
        r.StartCoroutine(r.waitReal());
        e.Clock.TimeScale = 0f;
        // The frame before the freeze ran a normal fixed step, which must not be taken for one
        // made at scale zero.
        Recorder.Journal.Clear();
        for (int i = 0; i < 100; i++) e.Frame(0.02f); // two real seconds
        Assert.DoesNotContain("x.FixedUpdate", Recorder.Journal);
        Assert.DoesNotContain("x.tick", Recorder.Journal);
        Assert.DoesNotContain("x.routine-scaled-done", Recorder.Journal);
        Assert.Contains("x.routine-real-done", Recorder.Journal);
        // The frames were given 0.02 s each, yet the scaled delta is zero.
        Assert.Equal(0f, e.Clock.DeltaTime);

        e.Clock.TimeScale = 1f;
        // 60 frames give 1.2 s of scaled time. The timed call and the scaled wait were held during
        // the freeze, not lost, and now run out.
        for (int i = 0; i < 60; i++) e.Frame(0.02f);
        Assert.Contains("x.tick", Recorder.Journal);
        Assert.Contains("x.routine-scaled-done", Recorder.Journal);

        // The scale is global and survives a scene load.
        e.Clock.TimeScale = 0.5f;
        e.LoadScene("B");
        e.Frame(0.02f);
        Assert.Equal(0.5f, e.Clock.TimeScale);
    }

    [Fact]
    public void Timed_calls_once_repeating_cancel_and_unknown_names()
    {
        Recorder? r = null;
        using var e = TestKit.EngineWith(("A", s => r = TestKit.Rec(TestKit.Obj(s, "x"), "x")));
        e.Boot();
        r!.InvokeRepeating("tick", 0.1f, 0.2f);
        for (int i = 0; i < 50; i++) e.Frame(0.02f); // 1.0 s: due at 0.1, 0.3, 0.5, 0.7, 0.9
        // The next call would be due at 1.1 s, so the count has 0.1 s to spare on either side
        // against rounding.
        Assert.Equal(5, r.ticks);
        Assert.True(r.IsInvoking("tick"));
        r.CancelInvoke("tick");
        // Another second would bring five more calls, at 1.1 to 1.9 s, had the cancel not worked.
        for (int i = 0; i < 50; i++) e.Frame(0.02f);
        Assert.Equal(5, r.ticks);

        r.Invoke("noSuchOperation", 0f);
        // No frame has run since the call, so the name is checked when Invoke is called, not when
        // the time is due.
        Assert.Contains(TestKit.Errors(), l => l.Contains("Recorder") && l.Contains("noSuchOperation"));

        // Timed calls end with the component's destruction.
        r.Invoke("tick", 0.1f);
        e.Destroy(r.GameObject);
        for (int i = 0; i < 20; i++) e.Frame(0.02f);
        Assert.Equal(5, r.ticks);
    }

    [Fact]
    public void Scene_load_applies_next_frame_last_request_wins_and_persistent_objects_survive()
    {
        using var e = TestKit.EngineWith(
            ("A", s => { TestKit.Rec(TestKit.Obj(s, "keep"), "keep"); TestKit.Rec(TestKit.Obj(s, "gone"), "gone"); }),
            ("B", s => TestKit.Rec(TestKit.Obj(s, "b"), "b")),
            ("C", s => TestKit.Rec(TestKit.Obj(s, "c"), "c")));
        e.Boot();
        // Marked before the load is requested; the load then passes over this object, which gets
        // neither OnDisable nor OnDestroy.
        e.DontDestroyOnLoad(e.Find("/keep")!);
        e.Frame(0.02f);
        e.LoadScene("B");
        e.LoadScene("C");
        // Both requests are only noted so far. The next frame applies the later one, and B is
        // never created.
        Assert.Equal("A", e.ActiveScene.Name);
        Recorder.Journal.Clear();
        e.Frame(0.02f);
        Assert.Equal("C", e.ActiveScene.Name);
        // The old scene's objects are torn down before the new ones wake. Only four entries are
        // taken because the same frame goes on to Start and the updates.
        Assert.Equal(["gone.OnDisable", "gone.OnDestroy", "c.Awake", "c.OnEnable"], Recorder.Journal.Take(4));
        Assert.DoesNotContain("b.Awake", Recorder.Journal);
        Assert.NotNull(e.Find("/keep"));
        Assert.Contains("keep.Update", Recorder.Journal);

        e.LoadScene("Nowhere");
        Assert.Contains(TestKit.Errors(), l => l.Contains("Nowhere"));
        // A refused request leaves nothing pending, so this frame stays in C.
        e.Frame(0.02f);
        Assert.Equal("C", e.ActiveScene.Name);
    }

    [Fact]
    public void Routines_start_by_name_run_to_their_first_wait_at_once_and_nest()
    {
        Recorder? r = null;
        using var e = TestKit.EngineWith(("A", s => r = TestKit.Rec(TestKit.Obj(s, "x"), "x")));
        e.Boot();
        Recorder.Journal.Clear();
        r!.StartCoroutine("outer");
        // Both lines are there before any frame: the outer routine runs straight into the nested
        // one, which stops at its first wait.
        Assert.Equal(["x.outer-start", "x.routine-start"], Recorder.Journal);
        // 49 frames reach 0.98 s and three more reach 1.04 s, so the nested wait must end between
        // the two.
        for (int i = 0; i < 49; i++) e.Frame(0.02f);
        Assert.DoesNotContain("x.outer-done", Recorder.Journal);
        for (int i = 0; i < 3; i++) e.Frame(0.02f);
        // The nested routine finishes first, and only then does the outer one continue.
        Assert.Equal(["x.routine-scaled-done", "x.outer-done"], Recorder.Journal.Where(j => j.EndsWith("done")));

        Assert.Null(r.StartCoroutine("noSuchRoutine"));
        Assert.Contains(TestKit.Errors(), l => l.Contains("noSuchRoutine"));
    }

    [Fact]
    public void Tag_search_sees_active_objects_in_scene_order()
    {
        using var e = TestKit.EngineWith(("A", s =>
        {
            var a = TestKit.Obj(s, "a"); a.Tag = "Clown";
            var off = TestKit.Obj(s, "off", active: false);
            // Active itself but under an inactive parent, so the search must pass it by until the
            // parent is switched on.
            var hidden = TestKit.Obj(s, "hidden", off.Transform); hidden.Tag = "Clown";
            var b = TestKit.Obj(s, "b");
            var c = TestKit.Obj(s, "c", b.Transform); c.Tag = "Clown";
            var d = TestKit.Obj(s, "d"); d.Tag = "Clown";
        }));
        e.Boot();
        // Scene order is depth first: c, a child of b, comes before the later root d.
        Assert.Equal(["a", "c", "d"], e.FindAllWithTag("Clown").Select(g => g.Name));
        Assert.Equal(3, e.CountWithTag("Clown"));
        Assert.Equal("a", e.FindWithTag("Clown")!.Name);
        e.Find("/off")!.SetActive(true);
        // The newly active object appears at its place in the hierarchy, not at the end of the
        // list.
        Assert.Equal(["a", "hidden", "c", "d"], e.FindAllWithTag("Clown").Select(g => g.Name));
    }

    [Fact]
    public void Disabled_component_skips_frame_calls_and_starts_when_first_enabled()
    {
        Recorder? r = null;
        using var e = TestKit.EngineWith(("A", s => { r = TestKit.Rec(TestKit.Obj(s, "x"), "x"); r.Enabled = false; }));
        e.Boot();
        e.Frame(0.02f);
        // Awake depends on the object being active, not on the component being enabled; OnEnable
        // and Start wait.
        Assert.Equal(["x.Awake"], Recorder.Journal);
        r!.Enabled = true;
        e.Frame(0.02f);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.FixedUpdate", "x.Update", "x.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Component_exception_is_an_error_line_and_the_frame_goes_on()
    {
        using var e = TestKit.EngineWith(("A", s =>
        {
            var go = TestKit.Obj(s, "x");
            // Added before the recorder on the same object, so the recorder's Update shows that
            // the exception did not stop the components after it.
            go.AddComponent(new Thrower());
            TestKit.Rec(go, "x");
        }));
        e.Boot();
        e.Frame(0.02f);
        Assert.Contains("x.Update", Recorder.Journal);
        // The error line names the component type, the object's path and the call that failed.
        Assert.Contains(TestKit.Errors(), l => l.Contains("Thrower on '/x': Update failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
