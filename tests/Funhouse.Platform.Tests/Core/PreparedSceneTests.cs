using Funhouse.Platform;

namespace Funhouse.Platform.Tests;

public class PreparedSceneTests
{
    [Fact]
    public void A_prepared_scene_is_built_once_starts_only_when_loaded_and_is_dropped_by_another_load()
    {
        int builtB = 0;
        using var e = TestKit.EngineWith(
            ("A", s => TestKit.Rec(TestKit.Obj(s, "a"), "a")),
            ("B", s => { builtB++; TestKit.Rec(TestKit.Obj(s, "b"), "b"); }),
            ("C", s => TestKit.Rec(TestKit.Obj(s, "c"), "c")));
        e.Boot();
        e.Frame(0.02f);
        Recorder.Journal.Clear();

        e.PrepareScene("B");
        e.PrepareScene("B"); // again: nothing more
        Assert.Equal(1, builtB);
        Assert.Equal("B", e.PreparedScene);
        e.Frame(0.02f);
        // Built, not started: the running scene goes on alone and nothing of B is found or called.
        Assert.Equal("A", e.ActiveScene.Name);
        Assert.Null(e.Find("/b"));
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("b.", StringComparison.Ordinal));

        e.LoadNow("B");
        Assert.Equal(1, builtB); // the load took the prepared objects
        Assert.Null(e.PreparedScene);
        Assert.Contains("b.Awake", Recorder.Journal);
        Assert.Contains("b.OnEnable", Recorder.Journal);
        Assert.Contains("a.OnDestroy", Recorder.Journal);
        e.Frame(0.02f);
        Assert.Contains("b.Start", Recorder.Journal);

        // A second load of the same scene builds it afresh; a preparation another load passes by is dropped.
        e.LoadNow("B");
        Assert.Equal(2, builtB);
        e.PrepareScene("B");
        e.LoadNow("C");
        Assert.Null(e.PreparedScene);
        e.LoadNow("B");
        Assert.Equal(4, builtB);
    }

    [Fact]
    public void Preparing_an_unknown_scene_is_an_error_line_and_nothing_else()
    {
        using var e = TestKit.EngineWith(("A", s => TestKit.Obj(s, "a")));
        e.Boot();
        e.PrepareScene("Nowhere");
        Assert.Null(e.PreparedScene);
        Assert.Contains(TestKit.Errors(), l => l.Contains("Nowhere", StringComparison.Ordinal));
    }
}

public class PreparedAfterTests
{
    [Fact]
    public void A_scene_prepared_after_another_waits_through_that_scene_s_load_and_no_other()
    {
        int builtC = 0;
        using var e = TestKit.EngineWith(
            ("A", s => TestKit.Obj(s, "a")),
            ("B", s => TestKit.Obj(s, "b")),
            ("C", s => { builtC++; TestKit.Obj(s, "c"); }));
        e.Boot();
        e.PrepareScene("B");
        e.PrepareScene("C", after: "B");
        Assert.True(e.IsPrepared("B"));
        Assert.True(e.IsPrepared("C"));

        e.LoadNow("B");
        Assert.True(e.LastLoadWasPrepared);
        Assert.Equal("C", e.PreparedScene);
        e.LoadNow("C");
        Assert.True(e.LastLoadWasPrepared);
        Assert.Equal(1, builtC);
        Assert.Equal(1, e.BuildCount("C"));
        Assert.Null(e.PreparedScene);

        // Waiting through B's load only: a load of another scene, or a second one after B, drops it.
        e.PrepareScene("C", after: "B");
        e.LoadNow("A");
        Assert.False(e.IsPrepared("C"));
        Assert.False(e.LastLoadWasPrepared);
        e.PrepareScene("C", after: "B");
        e.LoadNow("B");
        e.LoadNow("A");
        Assert.False(e.IsPrepared("C"));
        e.LoadNow("C");
        Assert.False(e.LastLoadWasPrepared);
        Assert.Equal(4, builtC);
    }
}
