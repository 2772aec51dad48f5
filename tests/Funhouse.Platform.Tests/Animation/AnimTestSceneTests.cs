/*
 * Plays the "AnimTest" scene without a display and collects the phases and animator states seen
 * along the way, then checks that the clown got through its whole routine with no error logged.
 */
using Funhouse.Platform;
using Funhouse.Tools.Demos;

namespace Funhouse.Platform.Tests.Animation;

public class AnimTestSceneTests
{
    [Fact]
    public void The_clown_patrols_chases_attacks_and_dies_without_errors()
    {
        // Errors captured earlier would otherwise fail the last assertion.
        Log.ClearCaptured();
        var lib = GameBoot.LoadContent(null, typeof(NavAnimDemo).Assembly);
        Assert.Empty(lib.LoadProblems);
        using var engine = GameBoot.CreateEngine(lib, new Services());
        engine.LoadNow("AnimTest");
        var clown = engine.Find("/Clown")!;
        var demo = clown.GetComponent<NavAnimDemo>()!;
        var anim = clown.GetComponent<Animator>()!;
        var host = new HeadlessHost(engine, 1f / 60f);
        var seen = new HashSet<string>();
        var states = new HashSet<string>();
        bool doorOpened = false;
        // At most 2400 frames of 1/60 s, or 40 simulated seconds; the loop ends early once both
        // the phase and the animation have reached death.
        for (int i = 0; i < 60 * 40; i++)
        {
            host.RunFrames(1);
            seen.Add(demo.PhaseName);
            if (anim.CurrentState != null) states.Add(anim.CurrentState);
            // Latched, so the door counts as opened even if it is active again later.
            doorOpened |= !engine.Find("/Door")!.ActiveSelf;
            if (seen.Contains("Dead") && states.Contains("Death")) break;
        }
        Assert.True(doorOpened);
        Assert.Contains("Attack", seen);
        Assert.Contains("Dead", seen);
        Assert.Superset(new HashSet<string> { "Run", "Attack", "Death" }, states);
        Assert.True(demo.Swings >= 3);
        lock (Log.Captured) Assert.DoesNotContain(Log.Captured, l => l.Level == Log.Level.Error);
    }
}
