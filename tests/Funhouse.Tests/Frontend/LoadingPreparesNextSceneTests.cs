using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Frontend;

/// <summary>The shipped loading screen builds the scene it leads to while it shows, and then leads there.</summary>
public class LoadingPreparesNextSceneTests : IDisposable
{
    private readonly GameHarness _h = new();

    public LoadingPreparesNextSceneTests()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("Story", 0, "CutScene")]
    [InlineData("Story", 3, "MainScene")]
    [InlineData("Halloween", 2, "CutSceneHalloween")]
    public void The_loading_screen_prepares_the_scene_it_then_loads(string mode, int level, string next)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Story ? Keys.Level : Keys.LevelH, level);
        _h.Load(Scenes.Loading);
        _h.Seconds(1f);
        Assert.Equal(Scenes.Loading, _h.Engine.ActiveScene.Name);
        Assert.Equal(next, _h.Engine.PreparedScene);

        for (float t = 0; t < 6f && _h.Engine.ActiveScene.Name != next; t += 1f / 60f) _h.Frames(1);
        Assert.Equal(next, _h.Engine.ActiveScene.Name);
        Assert.Null(_h.Engine.PreparedScene);
        _h.Frames(2);
        if (next == Scenes.MainScene)
        {
            // The prepared level plays as a freshly built one would: the chosen level is the one shown.
            Assert.True(_h.Obj($"/Levels/Level{level + 1}").ActiveInHierarchy);
            Assert.False(_h.Obj("/Levels/Level1").ActiveInHierarchy);
            Assert.NotNull(GameManager.Instance);
        }
        Assert.DoesNotContain(_h.Errors, e => !e.StartsWith("App open", StringComparison.Ordinal));
    }
}
