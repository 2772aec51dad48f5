using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Frontend;

/// <summary>
/// The shipped scenes build what comes next before it is entered: the loading screen builds the scene it leads
/// to and, before a cutscene, the level the cutscene ends in; each scene is built once, and entering it only starts it.
/// </summary>
public class ScenePreparationTests : IDisposable
{
    private readonly GameHarness _h = new();

    public ScenePreparationTests()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
    }

    public void Dispose() => _h.Dispose();

    private Engine E => _h.Engine;

    private void Until(string scene, float limit)
    {
        for (float t = 0; t < limit && E.ActiveScene.Name != scene; t += 1f / 60f) _h.Frames(1);
        Assert.Equal(scene, E.ActiveScene.Name);
    }

    /// <summary>A left click at the centre of a button, through the engine's input.</summary>
    private void Click(string path)
    {
        var centre = UiSystem.RectOf(_h.Obj(path)).Center;
        E.Input.InjectClick(centre * UiSystem.Scale);
        _h.Frames(2);
    }

    [Theory]
    [InlineData("Story", 0, "CutScene", "MainScene")]
    [InlineData("Story", 3, "MainScene", null)]
    [InlineData("Halloween", 2, "CutSceneHalloween", "MainSceneHalloween")]
    public void The_loading_screen_builds_the_next_scene_and_a_cutscene_s_level_once_and_ahead(string mode, int level, string next, string? after)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Story ? Keys.Level : Keys.LevelH, level);
        _h.Load(Scenes.Loading);
        _h.Seconds(2f);
        Assert.Equal(Scenes.Loading, E.ActiveScene.Name);
        Assert.Equal(next, E.PreparedScene);
        Assert.Equal(1, E.BuildCount(next));
        if (after != null) { Assert.True(E.IsPrepared(after)); Assert.Equal(1, E.BuildCount(after)); }

        Until(next, 5f);
        Assert.True(E.LastLoadWasPrepared);
        Assert.Equal(1, E.BuildCount(next));
        string levelScene = after ?? next;
        if (after != null)
        {
            // The level waits, built, through the cutscene, and the cutscene's end only starts it.
            Assert.True(E.IsPrepared(after));
            Assert.Single(E.ActiveScene.Roots.ToArray(), r => r.GetComponentInChildren<Funhouse.Frontend.CutsceneScript>() != null);
            E.ActiveScene.AllObjects().Select(o => o.GetComponent<Funhouse.Frontend.CutsceneScript>()).First(c => c != null)!.loadScene();
            _h.Frames(1);
            Assert.Equal(after, E.ActiveScene.Name);
            Assert.True(E.LastLoadWasPrepared);
        }
        Assert.Equal(1, E.BuildCount(levelScene));
        Assert.Null(E.PreparedScene);
        _h.Frames(2);
        // The prepared level plays as a freshly built one would: the chosen level is the one shown.
        Assert.NotNull(GameManager.Instance);
        string prefix = mode == Values.Story ? "/Levels/Level" : "/Levels/HalloweenLevel";
        Assert.True(_h.Obj($"{prefix}{level + 1}").ActiveInHierarchy);
        if (level != 0) Assert.False(_h.Obj($"{prefix}1").ActiveInHierarchy);
        Assert.DoesNotContain(_h.Errors, e => !e.StartsWith("App open", StringComparison.Ordinal));
    }

    [Fact]
    public void Story_1_from_the_menu_plays_its_cutscene_without_building_anything_and_enters_the_level_built_once()
    {
        _h.Load(Scenes.MainMenu);
        _h.Frames(2);
        Click("/Canvas/Main/Play");
        Click("/Canvas/ModeSelect/Story");
        Click("/Canvas/LevelSelection/StoryLevels/Level1");
        Until(Scenes.Loading, 0.1f);
        Until(Scenes.CutScene, 6f);
        Assert.True(E.IsPrepared(Scenes.MainScene));
        int built = E.BuildCount(Scenes.MainScene) + E.BuildCount(Scenes.CutScene);
        // The whole cutscene, to the end of its timer: no frame of it builds a scene.
        for (float t = 0; t < 17f && E.ActiveScene.Name == Scenes.CutScene; t += 1f / 60f)
        {
            _h.Frames(1);
            if (E.ActiveScene.Name == Scenes.CutScene) Assert.Equal(built, E.BuildCount(Scenes.MainScene) + E.BuildCount(Scenes.CutScene));
        }
        Assert.Equal(Scenes.MainScene, E.ActiveScene.Name);
        Assert.True(E.LastLoadWasPrepared);
        Assert.Equal(1, E.BuildCount(Scenes.MainScene));
        Assert.Equal(1, E.BuildCount(Scenes.CutScene));
        _h.Frames(2);
        Assert.True(_h.Obj("/Levels/Level1").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Story", "CutScene", "MainScene")]
    [InlineData("Halloween", "CutSceneHalloween", "MainSceneHalloween")]
    public void A_cutscene_entered_without_the_loading_screen_builds_its_level_as_part_of_its_own_load(string mode, string cutscene, string level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Load(cutscene);
        // Before the cutscene's first frame: the level is built already.
        Assert.True(E.IsPrepared(level));
        Assert.Equal(1, E.BuildCount(level));
        _h.Seconds(2f);
        Assert.Equal(1, E.BuildCount(level));
        E.ActiveScene.AllObjects().Select(o => o.GetComponent<Funhouse.Frontend.CutsceneScript>()).First(c => c != null)!.loadScene();
        _h.Frames(1);
        Assert.Equal(level, E.ActiveScene.Name);
        Assert.True(E.LastLoadWasPrepared);
        Assert.Equal(1, E.BuildCount(level));
    }

    [Fact]
    public void The_menu_s_music_is_made_and_plays_from_the_menu_s_first_frame()
    {
        _h.Load(Scenes.MainMenu);
        _h.Frames(1);
        var music = _h.Get<AudioSource>("/Music");
        Assert.Equal("menu_music", music.Clip?.Name);
        Assert.True(AudioSynth.IsMade("menu_music"));
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Clip!.Length, 9f, 10f);
        Assert.True(music.Clip.Samples.Max(MathF.Abs) > 0.3f, "the music is silent");
        _h.Seconds(1f);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, 0.9f, 1.2f);
    }
}
