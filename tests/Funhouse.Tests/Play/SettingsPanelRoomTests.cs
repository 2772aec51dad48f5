/*
 * Opens the settings in the menu or in a level at a given window size, then compares rectangles:
 * no child of the panel's box may touch the top banner or leave the box. The window size is
 * reported before the scene loads, and all comparisons are made in interface units.
 */
using System.Drawing;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Play;

/// <summary>
/// The settings panel of the menu and of a level opens under the top banner: its title and every control sit
/// below the banner and inside the panel's box, at several window sizes.
/// </summary>
public class SettingsPanelRoomTests : IDisposable
{
    private readonly GameHarness _h = new();
    /// <summary>
    /// The reported window size is static, so it is put back for the tests that follow.
    /// </summary>
    public void Dispose() { Screen.Report(1280, 720); _h.Dispose(); }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
    /// <summary>
    /// Half a unit of slack absorbs rounding: against an outer edge at 400, an inner edge at 400.4
    /// passes and one at 400.6 fails.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    [Theory]
    [InlineData(Scenes.MainMenu, "/Canvas/Main/Settings", "/Canvas/SettingsPanel", 1280, 720)]
    [InlineData(Scenes.MainMenu, "/Canvas/Main/Settings", "/Canvas/SettingsPanel", 1024, 768)]
    [InlineData(Scenes.MainMenu, "/Canvas/Main/Settings", "/Canvas/SettingsPanel", 2560, 1080)]
    [InlineData(Scenes.MainScene, "/Panels/PausePanel/Box/Settings", "/Panels/SettingsPanel", 1280, 720)]
    [InlineData(Scenes.MainScene, "/Panels/PausePanel/Box/Settings", "/Panels/SettingsPanel", 800, 600)]
    public void The_banner_covers_nothing_of_the_settings_panel(string scene, string opener, string panel, int width, int height)
    {
        Screen.Report(width, height);
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(scene);
        _h.Seconds(0.5f);
        // In a level the opener sits on the pause panel, which must be active before it can be
        // clicked.
        if (scene == Scenes.MainScene) _h.Obj("/Panels/PausePanel").SetActive(true);
        _h.Click(opener);
        _h.Frames(2);
        Assert.True(_h.Obj(panel).ActiveInHierarchy, $"{opener} did not open {panel}");

        var banner = AdLayout.Banner(BannerPosition.Top, BannerType.Banner, new SizeF(Screen.Width, Screen.Height));
        float k = UiSystem.Scale;
        // The banner is laid out in screen pixels; dividing by the scale turns it into interface
        // units, so at scale 2 a height of 100 becomes 50.
        var b = new UiRect(banner.X / k, banner.Y / k, banner.Width / k, banner.Height / k);
        var box = _h.Obj(panel + "/Box");
        var boxRect = UiSystem.RectOf(box);
        var t = box.Transform;
        // Guards the loop below, which would pass without checking anything if the box were empty.
        Assert.True(t.ChildCount > 10);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var r = UiSystem.RectOf(child);
            Assert.False(Overlap(b, r), $"at {width}×{height} the top banner {b} covers {child.Path} {r}");
            Assert.True(Inside(r, boxRect), $"at {width}×{height} {child.Path} {r} sticks out of the panel's box {boxRect}");
        }
    }
}
