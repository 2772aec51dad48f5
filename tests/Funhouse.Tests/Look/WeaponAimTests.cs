using System.Numerics;
using Funhouse.Level;
using Funhouse.Tools.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// Every gun, in the pose the game holds it, points its barrel at the crosshair: the line out of the muzzle
/// lands on the middle of the screen, and the muzzle is drawn low and to the right of it.
/// </summary>
public class WeaponAimTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameHarness _h = new();
    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("pistol")]
    [InlineData("fire_pistol")]
    [InlineData("rifle")]
    [InlineData("shotgun")]
    public void The_barrel_points_at_the_crosshair(string weapon)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 4);
        _h.Store.SetInt(Keys.GunBought1, 1);
        _h.Store.SetInt(Keys.GunBought2, 1);
        _h.Load(Scenes.MainScene);
        _h.Seconds(0.5f);
        LookStage.Hold(_h.Engine, _h.Seconds, weapon);
        var (aim, muzzle) = LookStage.MuzzleOnScreen(_h.Engine, weapon, 12f, 16f / 9f);
        output.WriteLine($"{weapon}: aim {aim}, muzzle {muzzle}");
        Assert.InRange(aim.X, 0.48f, 0.52f);
        Assert.InRange(aim.Y, 0.47f, 0.53f);
        Assert.InRange(muzzle.X, 0.5f, 0.75f);
        Assert.InRange(muzzle.Y, 0.52f, 0.8f);
    }
}
