using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>
/// The world shader's arithmetic checked against the lighting model worked out by hand, and mirrored
/// transforms drawn with their outside facing out, both instanced and merged.
/// </summary>
[Collection("window")]
public sealed class ShadingPixelTests
{
    private static void UntilMerged(DrawRig rig, GameObject prop)
    {
        var r = prop.GetComponent<MeshRenderer>()!;
        for (int i = 0; i < 120 && r.Batch.Chunk is not { Ready: true }; i++) rig.Draw();
        Assert.True(r.Batch.Chunk is { Ready: true }, $"{prop.Name} should be merged");
    }

    /// <summary>A white floor seen from straight above, lit only by a point light 2 m over its middle.</summary>
    private static (DrawRig Rig, GameObject Floor) LitFloor(Vector3 floorScale)
    {
        var rig = new DrawRig();
        rig.Camera(new Vector3(0, 6, 0), new Vector3(90, 0, 0), fov: 60);
        var floor = rig.Mesh("Floor", "plane", Vector3.Zero, floorScale, PColor.White, unlit: false);
        SceneLook.Of(rig.Engine.ActiveScene).Ambient = PColor.Black;
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 2, 0);
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Point; l.Range = 4; l.Intensity = 2.4f;
        return (rig, floor);
    }

    [WindowTheory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]  // mirrored left to right
    [InlineData(1f, -1f)]  // mirrored front to back
    public void A_lit_floor_point_matches_the_lighting_model_moving_and_merged(float sx, float sz)
    {
        // Straight under the lamp: n·l = 1, so the wrapped diffuse is 1; attenuation (1 − 2/4)² = 0.25; colour
        // 2.4 × 0.25 = 0.6 of white. Seen from straight above the highlight's half vector is the normal, which
        // adds 0.2 of that: 0.72, drawn instanced while it is new and merged once it has stood still.
        var (rig, floor) = LitFloor(new Vector3(8 * sx, 1, 8 * sz));
        using (rig)
        {
            var moving = rig.Draw(1);
            var c = moving.At(moving.Width / 2, moving.Height / 2);
            Assert.InRange(c.R, 0.72 * 255 - 8, 0.72 * 255 + 8);
            Assert.InRange(c.G, 0.72 * 255 - 8, 0.72 * 255 + 8);

            UntilMerged(rig, floor);
            var still = rig.Draw();
            c = still.At(still.Width / 2, still.Height / 2);
            Assert.InRange(c.R, 0.72 * 255 - 8, 0.72 * 255 + 8);
            // Away from the middle the light falls off: brighter at the centre than half-way to its reach.
            Assert.True(still.Brightness(still.Width / 2 - 3, still.Height / 2 - 3, still.Width / 2 + 3, still.Height / 2 + 3)
                        > still.Brightness(still.Width / 2 + 40, still.Height / 2 - 3, still.Width / 2 + 46, still.Height / 2 + 3) + 20);
        }
    }

    [WindowTheory]
    [InlineData(30f, 0.5652)] // 60° from the vertical: (0.5 + 0.15) / 1.15, the highlight too narrow to reach the view
    public void Sunlight_lights_a_merged_floor_by_the_wrapped_diffuse_of_its_angle(float pitch, double diffuse)
    {
        using var rig = new DrawRig();
        rig.Camera(new Vector3(0, 6, 0), new Vector3(90, 0, 0), fov: 60);
        var floor = rig.Mesh("Floor", "plane", Vector3.Zero, new(20, 1, 20), PColor.White, unlit: false);
        SceneLook.Of(rig.Engine.ActiveScene).Ambient = PColor.Black;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional; l.Intensity = 0.8f;
        UntilMerged(rig, floor);
        var f = rig.Draw();
        // Everywhere alike: sunlight does not fade with distance.
        foreach (var (x, y) in new[] { (f.Width / 2, f.Height / 2), (10, 10), (f.Width - 10, f.Height - 10) })
            Assert.InRange(f.At(x, y).R, 0.8 * diffuse * 255 - 6, 0.8 * diffuse * 255 + 6);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mirrored_plane_shows_its_front_and_culls_its_back_like_an_unmirrored_one(bool merged)
    {
        foreach (bool fromAbove in new[] { true, false })
        {
            using var rig = new DrawRig();
            rig.Camera(new Vector3(0, fromAbove ? 3 : -3, 0), new Vector3(fromAbove ? 90 : -90, 0, 0));
            var plane = rig.Mesh("Floor", "plane", Vector3.Zero, new(-4, 1, 4), PColor.Red);
            if (merged) UntilMerged(rig, plane);
            var f = rig.Draw();
            int red = f.Count(0, 0, f.Width, f.Height, Frame.Reddish);
            if (fromAbove) Assert.True(red > f.Width * f.Height / 4, $"the mirrored plane's top face should fill the view ({red} red pixels)");
            else Assert.Equal(0, red);
        }
    }

    [WindowFact]
    public void A_left_hand_is_the_mirror_image_of_a_right_hand_mirrored_by_its_transform()
    {
        // hand_l is built as hand_r mirrored; drawing hand_r with a negative scale must cover the same pixels
        // and be lit the same way (a directional light from the camera's side).
        (int Covered, double Brightness, bool[] Mask) Shot(string mesh, float sx)
        {
            using var rig = new DrawRig();
            rig.Camera(new Vector3(0, 0, -0.6f), Vector3.Zero, fov: 40);
            SceneLook.Of(rig.Engine.ActiveScene).Ambient = PColor.Black;
            var sun = new GameObject("Sun");
            sun.Transform.EulerAngles = new Vector3(20, 10, 0);
            sun.AddComponent<Light>().Type = LightType.Directional;
            var hand = rig.Mesh("Hand", mesh, Vector3.Zero, new(sx, 1, 1), PColor.White, unlit: false);
            hand.Transform.EulerAngles = new Vector3(0, 180, 0);
            var f = rig.Draw();
            var bg = f.At(0, 0);
            var mask = new bool[f.Width * f.Height];
            int n = 0; double sum = 0;
            for (int y = 0; y < f.Height; y++)
                for (int x = 0; x < f.Width; x++)
                {
                    var p = f.At(x, y);
                    if (Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) < 12) continue;
                    mask[y * f.Width + x] = true; n++; sum += (p.R + p.G + p.B) / 3.0;
                }
            return (n, n == 0 ? 0 : sum / n, mask);
        }
        var left = Shot("hand_l", 1);
        var mirroredRight = Shot("hand_r", -1);
        Assert.True(left.Covered > 500, $"the hand should be in view ({left.Covered} pixels)");
        int differ = left.Mask.Zip(mirroredRight.Mask).Count(p => p.First != p.Second);
        Assert.True(differ < left.Covered / 20, $"{differ} of {left.Covered} pixels differ between hand_l and hand_r mirrored");
        Assert.InRange(mirroredRight.Brightness, left.Brightness - 6, left.Brightness + 6);
    }
}
