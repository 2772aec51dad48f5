using Funhouse.Platform;

namespace Funhouse.Platform.Tests;

/// <summary>Counts its enables and starts; showing it again shows its own child, so activations nest.</summary>
public class Flash : Component
{
    public GameObject? spark;
    public int enables, disables, starts;
    protected internal override void OnEnable() { enables++; spark?.SetActive(true); }
    protected internal override void OnDisable() { disables++; spark?.SetActive(false); }
    protected internal override void Start() => starts++;
}

/// <summary>What a weapon does in play: shows its flash, hides it a moment later by a timed call, again and again.</summary>
public class Shooter : Component
{
    public GameObject? flash;
    public int shots, hides;
    private int _frame;

    protected internal override void Update()
    {
        if (++_frame % 3 != 0 || flash == null) return;
        flash.SetActive(true);
        shots++;
        Invoke(nameof(hide), 0.02f);
    }

    public void hide() { hides++; flash?.SetActive(false); }
}

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Showing_hiding_and_timed_calls_in_play_allocate_nothing_once_warm()
    {
        Shooter? shooter = null;
        Flash? flash = null, spark = null;
        using var e = TestKit.EngineWith(("A", s =>
        {
            var gun = TestKit.Obj(s, "gun");
            var f = TestKit.Obj(s, "flash", gun.Transform, active: false);
            var sp = TestKit.Obj(s, "spark", f.Transform, active: false);
            spark = new Flash();
            sp.AddComponent(spark);
            flash = new Flash { spark = sp };
            f.AddComponent(flash);
            shooter = new Shooter { flash = f };
            gun.AddComponent(shooter);
        }));
        e.Boot();
        for (int i = 0; i < 120; i++) e.Frame(1f / 60f); // warm: lists and pools reach their size

        int shotsBefore = shooter!.shots;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) e.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, shooter.shots - shotsBefore);
        Assert.InRange(shooter.hides, shooter.shots - 1, shooter.shots);
        // The nested object followed every show and hide, and each started once.
        Assert.Equal(flash!.enables, spark!.enables);
        Assert.Equal(flash.disables, spark.disables);
        Assert.Equal(1, flash.starts);
        Assert.Equal(1, spark.starts);
        Assert.Equal(0, allocated);
    }
}
