using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Scripting;

namespace Funhouse.Tests.Level;

/// <summary>
/// A summons just after a kill: the dying clown still carries its tag for two seconds, and the recount must
/// not take it for a living one, or the last kill never brings the key.
/// </summary>
public class SummonCountTests : IDisposable
{
    private readonly GameHarness _h = new();

    public SummonCountTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    [Fact]
    public void The_key_shows_when_the_last_clown_dies_after_a_summons_made_while_one_was_dying()
    {
        // Story 5: clowns in the dressing rooms and a summoning circle in the hall.
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 4);
        _h.Store.SetInt(Keys.LevelCompleted, 4);
        _h.Load(Scenes.MainScene);
        _h.Seconds(1.5f);
        var gm = _h.Get<GameManager>("/GameManager");
        var level = _h.Obj("/Levels/Level5");
        var clowns = level.GetComponentsInChildren<EnemyClownScript>().ToList();
        int awake = clowns.Count(c => c.GameObject.ActiveInHierarchy);
        Assert.Equal(awake, gm.EnemyCount);

        // One shot too many for the first clown, and at once the circle.
        clowns.First(c => c.GameObject.ActiveInHierarchy).damageFunc(10_000f);
        _h.Frames(1);
        level.GetComponentInChildren<SummonClownsCircle>()!.summonClowns();
        var living = level.GetComponentsInChildren<EnemyClownScript>().Where(c => c.GameObject.ActiveInHierarchy && !c.death).ToList();
        Assert.Equal(living.Count, gm.EnemyCount);

        foreach (var c in living) { c.damageFunc(10_000f); _h.Frames(1); }
        Assert.Equal(0, gm.EnemyCount);
        Assert.True(_h.Obj("/Levels/Level5/Key").ActiveSelf, "the last clown's death shows the key");
    }
}
