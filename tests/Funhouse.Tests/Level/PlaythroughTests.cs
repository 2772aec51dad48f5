using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tests.Level;

/// <summary>
/// Every level of the game's own content, played through by hand: the enemies die, the key, the door, the
/// cage key and the cage lead to the win. Catches wiring faults in the scene data.
/// </summary>
public class PlaythroughTests : IDisposable
{
    private readonly GameHarness _h = new();

    public PlaythroughTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    private static void Use(PlayerScript p, GameObject target)
    {
        p.rayDetectObject = target;
        p.handFunction();
    }

    private void KillAll(GameObject level)
    {
        foreach (var c in level.GetComponentsInChildren<EnemyClownScript>()) if (!c.death) c.damageFunc(10_000f);
        foreach (var p in level.GetComponentsInChildren<FlyingPumpkinScript>()) if (!p.deathBool) p.deathFunc(10_000f);
    }

    public static IEnumerable<object[]> StoryLevels() => Enumerable.Range(0, Values.StoryLevels).Select(i => new object[] { i });
    public static IEnumerable<object[]> HalloweenLevels() => Enumerable.Range(0, Values.HalloweenLevels).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(StoryLevels))]
    public void Every_story_level_can_be_won(int level)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelCompleted, level);
        _h.Load(Scenes.MainScene).Frames(2);
        var gm = GameManager.Instance!;
        var root = gm.levels[level];
        var player = gm.playerScript!;
        _h.Seconds(1.1f);

        // Summon circles bring their clowns in first.
        foreach (var circle in root.GetComponentsInChildren<SummonClownsCircle>()) Use(player, circle.GameObject);
        _h.Frames(1);
        Assert.True(gm.EnemyCount > 0, $"level {level} counts no enemy");
        KillAll(root);
        Assert.Equal(0, gm.EnemyCount);
        var key = root.Transform.Find("Key")!.GameObject;
        Assert.True(key.ActiveSelf, $"level {level}: the key did not appear");
        Use(player, key.Transform.Find("Item")!.GameObject);
        Assert.True(gm.playerScript!.inventory!.items[0].ActiveSelf);
        var door = root.Transform.Find("Door1/Panel")!.GameObject;
        Use(player, door);
        Assert.True(door.GetComponentInParent<DoorOpener>()!.opendoor);

        // Gems go into their circle before the cage key shows.
        foreach (var gem in root.GetComponentsInChildren<NextObjectActive>().Select(n => n.GameObject).ToList())
        {
            Use(player, gem);
            Use(player, root.GetComponentInChildren<GemCircleFeeder>()!.GameObject);
        }
        var cageKey = root.Transform.Find("CageKey")!.GameObject;
        Assert.True(cageKey.ActiveInHierarchy, $"level {level}: the cage key is not there");
        Use(player, cageKey);
        Use(player, root.Transform.Find("Cage/CageDoor")!.GameObject);
        Assert.True(gm.timelines[level].ActiveSelf);
        _h.Seconds(7f);
        Assert.True(gm.youWinPanel!.ActiveSelf, $"level {level} was not won");
        Assert.Equal(Math.Min(level + 1, Values.LastStoryLevel), _h.Store.GetInt(Keys.LevelCompleted));
        Assert.Empty(_h.Errors);
    }

    [Theory]
    [MemberData(nameof(HalloweenLevels))]
    public void Every_halloween_level_is_won_when_its_last_enemy_dies(int level)
    {
        _h.Store.SetString(Keys.Mode, Values.Halloween);
        _h.Store.SetInt(Keys.LevelH, level);
        _h.Load(Scenes.MainSceneHalloween).Frames(2);
        var gm = GameManager.Instance!;
        _h.Seconds(1.1f);
        Assert.True(gm.EnemyCount > 0);
        // Clowns waiting in a summon circle count too: the circle first.
        foreach (var circle in gm.halloweenLevels[level].GetComponentsInChildren<SummonClownsCircle>()) Use(gm.playerScript!, circle.GameObject);
        _h.Frames(1);
        KillAll(gm.halloweenLevels[level]);
        _h.Seconds(2.2f);
        Assert.True(gm.youWinPanel!.ActiveSelf, $"halloween level {level} was not won");
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void The_front_end_runs_from_the_logo_to_the_menu_without_faults()
    {
        _h.Engine.Boot();
        _h.Seconds(14f);
        Assert.Equal(Scenes.MainMenu, _h.Engine.ActiveScene.Name);
        Assert.Equal(["App open ad is not ready yet."], _h.Errors);
        Assert.NotNull(AdShowingScript.Instance);
    }
}
