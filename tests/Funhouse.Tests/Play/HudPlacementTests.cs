using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Play;

/// <summary>
/// The picture and name of the pistol in hand sit with the ammunition read-out in the top right corner of the
/// shipped level's interface, over nothing else that is shown, with the screen buttons drawn or hidden.
/// </summary>
public class HudPlacementTests : IDisposable
{
    private readonly GameHarness _h = new();
    public void Dispose() => _h.Dispose();

    private static readonly string[] GunReadouts = ["GunImage", "FireGunImage", "FireGunText", "NormalPistolText"];
    private static readonly string[] Neighbours =
        ["Health", "RefillHealth", "GunUpgrade", "Minimap", "MinimapFrame", "AmmoPanel", "AmmoIcon", "Pause", "Bag",
         "Fire", "Use", "Jump", "Crouch", "Gun", "Reload", "Run", "Joystick"];

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData("Plain", ScreenControlsMode.Never)]
    [InlineData("Fire", ScreenControlsMode.Never)]
    [InlineData("Fire", ScreenControlsMode.Always)]
    public void The_pistol_read_out_sits_by_the_ammunition_clear_of_the_view_and_the_buttons(string gun, ScreenControlsMode controls)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        // Not the first level: there the upgraded pistol is put away.
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        if (gun == "Fire") _h.Store.SetString(Keys.Gun, Values.Fire);
        _h.Load(Scenes.MainScene);
        var ui = _h.Engine.GetSystem<UiSystem>();
        ui.ControlsMode = controls;
        _h.Seconds(1.5f);
        // Everything shown in the level's interface, by name.
        var shown = ui.DrawOrder().Where(go => go.Transform.Parent?.GameObject.Name == "GameCanvas")
            .ToDictionary(go => go.Name, go => UiSystem.RectOf(go));
        var canvas = UiLayout.CanvasRect(Screen.Width, Screen.Height);
        int readouts = 0;
        foreach (var name in GunReadouts)
        {
            if (!shown.TryGetValue(name, out var r)) continue;
            readouts++;
            Assert.True(r.Y >= 0 && r.Bottom <= 330 && r.X >= canvas.Right - 420 && r.Right <= canvas.Right,
                $"{name} {r} is not in the top right corner with the ammunition read-out");
            foreach (var other in Neighbours)
                if (shown.TryGetValue(other, out var o))
                    Assert.False(Overlap(r, o), $"{name} {r} lies over {other} {o}");
        }
        if (gun == "Fire") Assert.True(shown.ContainsKey("FireGunImage"), "the fire pistol's picture is not shown");
        Assert.True(readouts > 0 || gun == "Plain");
    }
}
