using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using Funhouse.Platform.UI;
using Funhouse.Tools.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Play;

/// <summary>
/// The corner map of the shipped level, drawn in a real window with everything else hidden: the player's
/// arrow sits at the centre of the map's frame, and the walls and icons stay inside it, at several window sizes.
/// </summary>
[Collection("window")]
public class MinimapTests(ITestOutputHelper output)
{
    private const string Hud = "/GameCanvas";

    private static void OnlyTheMap(Engine e)
    {
        foreach (var path in new[] { "/Player/CameraHolder", "/Player/CameraHolder/WeaponCam", "/MainCam" })
            if (e.Find(path)?.GetComponent<Camera>() is { } cam) cam.CullingMask = LayerMask.Nothing;
        e.Find("/Panels")?.SetActive(false);
        var hud = e.Find(Hud)!.Transform;
        for (int i = 0; i < hud.ChildCount; i++)
        {
            var go = hud.GetChild(i).GameObject;
            if (go.Name is not ("Minimap" or "MinimapFrame")) go.SetActive(false);
        }
    }

    private static bool Differs((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30;
    private static bool White((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;
    private static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 80 && c.B < 80;
    private static bool Wall((int R, int G, int B) c) => c.R > 120 && c.R - c.B is > 15 and < 90 && !White(c);

    [WindowTheory]
    [InlineData(1280, 720, 0)]
    [InlineData(960, 720, 0)]
    [InlineData(1000, 560, 6)]
    [InlineData(1280, 600, 4)]
    public void The_player_is_at_the_centre_of_the_map_frame_and_the_walls_stay_inside_it(int width, int height, int level)
    {
        TestDisplay.Ensure();
        UiRect frameRect = default, mapRect = default;
        var shot = new LookShot("play", "minimap", "the corner map", "MainScene",
            new Dictionary<string, object> { [Keys.Mode] = Values.Story, [Keys.Level] = level, [Keys.LevelCompleted] = level }, 1.5f);
        var f = LookShots.Draw(shot, Environment.GetEnvironmentVariable("FUNHOUSE_LOOK_PNG") is { } dir ? Path.Combine(dir, $"minimap-{width}x{height}.png") : null,
            e =>
            {
                OnlyTheMap(e);
                float k = UiSystem.Scale;
                frameRect = UiSystem.RectOf(e.Find(Hud + "/MinimapFrame")!).Scaled(k);
                mapRect = UiSystem.RectOf(e.Find(Hud + "/Minimap")!).Scaled(k);
            }, width, height);
        output.WriteLine($"{width}×{height}: frame {frameRect}, map {mapRect}");

        // The frame and the map inside it are wholly on screen.
        Assert.True(frameRect.X >= 0 && frameRect.Y >= 0 && frameRect.Right <= width && frameRect.Bottom <= height, $"frame {frameRect} leaves the {width}×{height} screen");
        Assert.True(mapRect.X >= frameRect.X && mapRect.Right <= frameRect.Right && mapRect.Y >= frameRect.Y && mapRect.Bottom <= frameRect.Bottom,
            $"map {mapRect} is not inside its frame {frameRect}");

        var bg = f.At(width / 2, height / 2);
        var drawn = f.Where(0, 0, 1, 1, c => Differs(c, bg));
        Assert.NotEmpty(drawn);
        var outside = drawn.Where(p => p.X < frameRect.X - 1 || p.X > frameRect.Right + 1 || p.Y < frameRect.Y - 1 || p.Y > frameRect.Bottom + 1).ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} map pixels outside the frame, e.g. {string.Join(" ", outside.Take(5))}");

        // The arrow: the white in the middle of the frame.
        var arrow = f.Where(0, 0, 1, 1, White);
        Assert.True(arrow.Count > 20, $"no player arrow ({arrow.Count} white pixels)");
        float ax = (float)arrow.Average(p => p.X), ay = (float)arrow.Average(p => p.Y);
        var centre = frameRect.Center;
        output.WriteLine($"arrow at ({ax:0.0}, {ay:0.0}), frame centre {centre}");
        Assert.InRange(ax, centre.X - 4, centre.X + 4);
        Assert.InRange(ay, centre.Y - 4, centre.Y + 4);

        // Walls and enemy dots are shown, and only on the map's dark rounded face, never over the frame's rim or past its corners.
        var walls = f.Where(0, 0, 1, 1, Wall);
        Assert.True(walls.Count > 50, $"hardly any walls on the map ({walls.Count} px)");
        var marks = walls.Concat(f.Where(0, 0, 1, 1, Red)).ToList();
        var offFace = marks.Where(p => !OnRoundedFace(mapRect, p.X + 0.5f, p.Y + 0.5f)).ToList();
        Assert.True(offFace.Count == 0, $"{offFace.Count} wall or icon pixels off the map's face, e.g. {string.Join(" ", offFace.Take(5))}");
    }

    /// <summary>Whether a point lies on a rectangle with the rounded shape's corners.</summary>
    private static bool OnRoundedFace(UiRect r, float x, float y)
    {
        float rad = Minimap.CornerRadius * MathF.Min(r.Width, r.Height);
        if (x < r.X || x > r.Right || y < r.Y || y > r.Bottom) return false;
        float qx = MathF.Max(MathF.Max(r.X + rad - x, x - (r.Right - rad)), 0f);
        float qy = MathF.Max(MathF.Max(r.Y + rad - y, y - (r.Bottom - rad)), 0f);
        return qx * qx + qy * qy <= (rad + 1f) * (rad + 1f);
    }
}
