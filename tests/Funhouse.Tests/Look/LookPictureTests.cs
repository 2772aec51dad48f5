using Funhouse.Platform.Tests.Rendering;
using Funhouse.Tools.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The look pictures drawn from the shipped scenes, checked for what they must show: each gun in hand
/// under the crosshair line and reaching toward it, the fists in both lower corners, the guide arrow in
/// the lower third, cutscene moments and gun-selection pages that differ. Drawn at 640×360.
/// </summary>
[Collection("window")]
public class LookPictureTests(ITestOutputHelper output)
{
    private const int W = 640, H = 360;

    private static LookFrame Draw(string file, Action<Funhouse.Platform.Engine>? before = null)
    {
        TestDisplay.Ensure();
        return LookShots.Draw(LookShots.Named(file), Environment.GetEnvironmentVariable("FUNHOUSE_LOOK_PNG") is { } dir ? Path.Combine(dir, file + ".png") : null,
            before, W, H);
    }

    /// <summary>Pixels that are not the background (the world camera draws nothing, so only the weapon layer shows).</summary>
    private static List<(int X, int Y)> WeaponPixels(LookFrame f)
    {
        var bg = f.At(2, 2);
        return f.Where(0, 0, 1, 1, c => Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 24);
    }

    [WindowTheory]
    [InlineData("pistol")]
    [InlineData("fire_pistol")]
    [InlineData("rifle")]
    [InlineData("shotgun")]
    public void Each_gun_is_drawn_below_the_crosshair_line_reaching_toward_it(string weapon)
    {
        var f = Draw("weapon-" + weapon, LookShots.WeaponOnly);
        var px = WeaponPixels(f);
        int top = px.Min(p => p.Y);
        var nearest = px.MinBy(p => (p.X - W / 2) * (p.X - W / 2) + (p.Y - H / 2) * (p.Y - H / 2));
        output.WriteLine($"{weapon}: {px.Count} px, top row {top}, nearest to the crosshair {nearest}");
        Assert.True(px.Count > W * H / 40, "the gun is hardly seen");
        // Nothing of the gun covers the crosshair or rises above its line...
        Assert.True(top > H / 2 + 4, $"the gun reaches row {top}, above the crosshair's line {H / 2}");
        // ...and its front comes up close below and to the right of it, where a barrel aimed at it would.
        Assert.InRange(nearest.X, W / 2, W / 2 + W / 6);
        Assert.InRange(nearest.Y, H / 2, H / 2 + H / 4);
        // The gun fills the lower right of the view, not the left.
        Assert.True(px.Count(p => p.X > W / 2) > 3 * px.Count(p => p.X < W / 2));
    }

    [WindowFact]
    public void The_fists_wait_in_both_lower_corners()
    {
        var px = WeaponPixels(Draw("weapon-fists", LookShots.WeaponOnly));
        int left = px.Count(p => p.X < W / 2 && p.Y > H / 2), right = px.Count(p => p.X > W / 2 && p.Y > H / 2);
        output.WriteLine($"fists: {left} px left, {right} px right, top row {px.Min(p => p.Y)}");
        Assert.True(left > W * H / 100 && right > W * H / 100, "a fist is missing");
        Assert.True(px.Min(p => p.Y) > H / 2, "the fists cover the crosshair");
    }

    [WindowTheory]
    [InlineData("arrow-story-2")]
    [InlineData("arrow-halloween-3")]
    public void The_guide_arrow_is_in_the_lower_third_of_the_view(string shot)
    {
        // Only the weapon layer: a glowing pumpkin face is yellow too.
        var f = Draw(shot, LookShots.WeaponOnly);
        var arrow = LookShots.ArrowOnScreen(f);
        output.WriteLine($"{shot}: {arrow}");
        Assert.NotNull(arrow);
        Assert.InRange(arrow.Value.Y, 2f / 3f, 0.95f);
        Assert.InRange(arrow.Value.X, 0.4f, 0.6f);
        var px = f.Where(0.25f, 0f, 0.75f, 1f, LookShots.ArrowYellow);
        Assert.True(px.Min(p => p.Y) > H * 0.6, "part of the arrow is up in the middle of the view");
    }

    [WindowTheory]
    [InlineData("cutscene")]
    [InlineData("cutscenehalloween")]
    public void A_cutscene_moves_from_shot_to_shot(string scene)
    {
        var frames = Enumerable.Range(1, 3).Select(i => Draw($"{scene}-{i}")).ToList();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
            {
                double d = frames[a].DifferenceFrom(frames[b]);
                output.WriteLine($"{scene} {a + 1} vs {b + 1}: {d:P0} of the pixels differ");
                Assert.True(d > 0.15, $"moments {a + 1} and {b + 1} of {scene} look alike ({d:P0} differ)");
            }
    }

    [WindowFact]
    public void Each_gun_selection_page_shows_a_different_gun_in_the_middle()
    {
        var pages = Enumerable.Range(0, 3).Select(i => Draw($"gunselect-{i}")).ToList();
        for (int a = 0; a < 3; a++)
        {
            // Something lit stands in the middle: brighter than the vignetted room around it.
            double middle = pages[a].Brightness(0.35f, 0.35f, 0.65f, 0.65f), edge = pages[a].Brightness(0f, 0.35f, 0.15f, 0.65f);
            output.WriteLine($"page {a}: middle {middle:0}, edge {edge:0}");
            Assert.True(middle > edge + 8, $"page {a} shows nothing lit in the middle");
            for (int b = a + 1; b < 3; b++) Assert.True(pages[a].DifferenceFrom(pages[b]) > 0.01, $"pages {a} and {b} look alike");
        }
    }
}
