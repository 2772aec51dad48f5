/*
 * Draws small scenes in a real window and judges them by the pixels that come back. Each test
 * builds a DrawRig, places a camera, meshes and lights, calls Draw and then samples the returned
 * Frame by single pixel, by count of matching pixels or by mean brightness over a rectangle. Where
 * a test needs the pixel of a world point, it repeats the rig camera's pose and field of view
 * through ViewMath, so the two must be kept in step.
 */
using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that name this collection
/// do not draw at the same time.
/// </summary>
[Collection("window")]
public sealed class RenderPixelTests
{
    [WindowFact]
    public void PlusX_is_on_the_right_and_plusY_on_top_when_looking_along_plusZ()
    {
        using var rig = new DrawRig();
        rig.Camera(Vector3.Zero, Vector3.Zero);
        rig.Mesh("Right", "box", new(2, 0, 6), new(1, 1, 1), PColor.Red);
        rig.Mesh("Left", "box", new(-2, 0, 6), new(1, 1, 1), PColor.Blue);
        rig.Mesh("Up", "sphere", new(0, 2, 6), new(1, 1, 1), PColor.Green);
        var f = rig.Draw();
        int w = f.Width, h = f.Height;
        // Rectangles run from left, top to right, bottom with row 0 at the top. The halves with
        // none of a colour matter as much: they show that the image is not mirrored or flipped.
        Assert.True(f.Count(w / 2, 0, w, h, Frame.Reddish) > 100, "the +X box should be on the right");
        Assert.Equal(0, f.Count(0, 0, w / 2, h, Frame.Reddish));
        Assert.True(f.Count(0, 0, w / 2, h, Frame.Bluish) > 100, "the −X box should be on the left");
        Assert.True(f.Count(0, 0, w, h / 2, Frame.Greenish) > 100, "the +Y sphere should be at the top");
        Assert.Equal(0, f.Count(0, h / 2 + 10, w, h, Frame.Greenish));
    }

    [WindowFact]
    public void Turning_the_camera_right_moves_the_world_left()
    {
        using var rig = new DrawRig();
        // The box spans about 5° to each side of straight ahead, so a 20° turn moves it wholly
        // into the left half.
        rig.Camera(Vector3.Zero, new Vector3(0, 20, 0)); // yaw right
        rig.Mesh("Ahead", "box", new(0, 0, 6), new(1, 1, 1), PColor.Red);
        var f = rig.Draw();
        Assert.True(f.Count(0, 0, f.Width / 2, f.Height, Frame.Reddish) > 100);
        Assert.Equal(0, f.Count(f.Width / 2 + 5, 0, f.Width, f.Height, Frame.Reddish));
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Planes_show_their_front_face_and_cull_their_back(bool fromAbove)
    {
        using var rig = new DrawRig();
        // The camera looks straight down from 3 above or straight up from 3 below, so just one
        // side of the plane faces it.
        rig.Camera(new Vector3(0, fromAbove ? 3 : -3, 0), new Vector3(fromAbove ? 90 : -90, 0, 0));
        rig.Mesh("Floor", "plane", Vector3.Zero, new(4, 1, 4), PColor.Red);
        var f = rig.Draw();
        int red = f.Count(0, 0, f.Width, f.Height, Frame.Reddish);
        if (fromAbove) Assert.True(red > f.Width * f.Height / 4, $"the plane's top face should fill the view ({red} red pixels)");
        else Assert.Equal(0, red);
    }

    [WindowTheory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("cone")]
    public void Every_primitive_is_drawn_solid_from_outside(string mesh)
    {
        using var rig = new DrawRig();
        rig.Camera(new Vector3(0, 0, -4), Vector3.Zero);
        rig.Mesh("Thing", mesh, Vector3.Zero, new(1.5f, 1.5f, 1.5f), PColor.Red);
        var f = rig.Draw();
        Assert.True(Frame.Reddish(f.At(f.Width / 2, f.Height / 2 + 5)), $"{mesh}: the centre should be covered");
    }

    [WindowFact]
    public void A_point_light_brightens_what_is_in_its_range_and_the_spot_only_inside_its_cone()
    {
        using var rig = new DrawRig();
        rig.Camera(new Vector3(0, 6, 0), new Vector3(90, 0, 0), fov: 90);
        rig.Mesh("Floor", "plane", Vector3.Zero, new(20, 1, 20), PColor.White, unlit: false);
        // With no ambient light, whatever brightness the floor gains comes from the lamps.
        SceneLook.Of(rig.Engine.ActiveScene).Ambient = PColor.Black;
        // The same view without a lamp is the baseline for the point light.
        var dark = rig.Draw(2);
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(-3, 1, 0);
        var l = lamp.AddComponent<Light>();
        // From 1 above the floor, a range of 3 reaches √(9 − 1), about 2.8, sideways. The lit
        // patch ends just short of x = 0 and the right edge of the view stays out of reach.
        l.Type = LightType.Point; l.Range = 3; l.Intensity = 2;
        var lit = rig.Draw(2);
        int w = lit.Width, h = lit.Height;
        // Looking down with +Z up the screen: world −X is on the left.
        var under = ViewMath.WorldToScreen(new(-3, 0, 0), ViewMath.View(new(0, 6, 0), MathUtil.Euler(90, 0, 0)),
            ViewMath.Perspective(90, w / (float)h, 0.05f, 200), new(w, h))!.Value;
        int ux = (int)under.X, uy = (int)under.Y;
        Assert.True(ux < w / 2);
        Assert.True(lit.Brightness(ux - 5, uy - 5, ux + 5, uy + 5) > dark.Brightness(ux - 5, uy - 5, ux + 5, uy + 5) + 40);
        Assert.True(lit.Brightness(w - 20, h / 2 - 5, w - 5, h / 2 + 5) < 30, "beyond its range the floor stays dark");

        // The lamp is switched off so that the spot alone lights the last picture.
        lamp.SetActive(false);
        var spotGo = new GameObject("Spot");
        spotGo.Transform.Position = new Vector3(0, 4, 0);
        spotGo.Transform.EulerAngles = new Vector3(90, 0, 0);
        var spot = spotGo.AddComponent<Light>();
        // Even at 30° to each side, the cone would reach only 4 × tan 30°, about 2.3, from the
        // middle of the floor, far from the corner sampled below.
        spot.Type = LightType.Spot; spot.Range = 10; spot.SpotAngle = 30; spot.Intensity = 2;
        var s = rig.Draw(2);
        Assert.True(s.Brightness(w / 2 - 5, h / 2 - 5, w / 2 + 5, h / 2 + 5) > 80, "inside the cone");
        Assert.True(s.Brightness(5, 5, 20, 20) < 20, "outside the cone");
    }

    [WindowFact]
    public void Fog_fades_far_things_into_the_fog_colour()
    {
        using var rig = new DrawRig();
        var look = SceneLook.Of(rig.Engine.ActiveScene);
        // The background is black rather than the fog's blue, so blue at the far box must come
        // from the fogged box and not from empty space behind it.
        look.Fog = new PColor(0, 0, 1); look.Background = PColor.Black; look.FogDensity = 0.25f; look.Ambient = PColor.White;
        rig.Camera(Vector3.Zero, Vector3.Zero);
        rig.Mesh("Near", "box", new(-1.2f, 0, 2), new(1, 1, 1), PColor.Red, unlit: false);
        rig.Mesh("Far", "box", new(6, 0, 20), new(4, 4, 4), PColor.Red, unlit: false);
        var f = rig.Draw();
        // The points sampled lie on the front faces: 2 − 0.5 = 1.5 for the near box and 20 − 2 =
        // 18 for the far one.
        var near = f.At(ViewMath.WorldToScreen(new(-1.2f, 0, 1.5f), ViewMath.View(Vector3.Zero, Quaternion.Identity),
            ViewMath.Perspective(60, f.Width / (float)f.Height, 0.05f, 200), new(f.Width, f.Height))!.Value);
        var far = f.At(ViewMath.WorldToScreen(new(6, 0, 18), ViewMath.View(Vector3.Zero, Quaternion.Identity),
            ViewMath.Perspective(60, f.Width / (float)f.Height, 0.05f, 200), new(f.Width, f.Height))!.Value);
        Assert.True(near.R > 150 && near.B < 120, $"near box stays red: {near}");
        Assert.True(far.B > 200 && far.R < 60, $"far box is lost in the fog: {far}");
    }

    [WindowFact]
    public void The_highest_depth_camera_draws_and_the_overlay_draws_over_nearer_world_objects()
    {
        using var rig = new DrawRig();
        var low = rig.Camera(new Vector3(0, 0, 0), Vector3.Zero, depth: 0);
        // The cameras stand 50 units apart, each with its own coloured box ahead, so the centre
        // pixel tells which one drew.
        var high = rig.Camera(new Vector3(50, 0, 0), Vector3.Zero, depth: 5);
        rig.Mesh("SeenByLow", "box", new(0, 0, 5), new(2, 2, 2), PColor.Red);
        rig.Mesh("SeenByHigh", "box", new(50, 0, 5), new(2, 2, 2), PColor.Blue);
        var f = rig.Draw();
        Assert.True(Frame.Bluish(f.At(f.Width / 2, f.Height / 2)));
        high.SetActive(false);
        f = rig.Draw();
        Assert.True(Frame.Reddish(f.At(f.Width / 2, f.Height / 2)), "with the high camera off, the other one draws");

        // The weapon view: the overlay draws its layer in front of a world wall that is nearer than the gun.
        low.GetComponent<Camera>()!.CullingMask = new LayerMask(~(1 << Layers.Weapon));
        // The wall's front face is at 0.55 and the gun's at 0.85, so by depth alone the wall would
        // hide the gun.
        rig.Mesh("Wall", "box", new(0, 0, 0.6f), new(4, 4, 0.1f), PColor.Red);
        var ov = new GameObject("Overlay");
        // Passing false keeps the local pose, which puts the overlay exactly on the low camera.
        ov.Transform.SetParent(low.Transform, false);
        var oc = ov.AddComponent<Camera>();
        oc.Overlay = true; oc.CullingMask = new LayerMask(1 << Layers.Weapon);
        var gun = rig.Mesh("Gun", "box", new(0, 0, 1.0f), new(0.3f, 0.3f, 0.3f), PColor.Green, parent: low.Transform);
        // The layer decides who draws the gun: the low camera's mask leaves out this one bit and
        // the overlay's holds nothing else.
        gun.Layer = Layers.Weapon;
        f = rig.Draw();
        Assert.True(Frame.Greenish(f.At(f.Width / 2, f.Height / 2)), $"overlay gun should be on top: {f.At(f.Width / 2, f.Height / 2)}");
        // The corner still shows the wall, so the overlay adds to the world picture instead of
        // replacing it.
        Assert.True(Frame.Reddish(f.At(5, 5)));
    }

    [WindowFact]
    public void Particles_and_level_layouts_are_drawn()
    {
        using var rig = new DrawRig();
        rig.Camera(new Vector3(0, 1.5f, -3), Vector3.Zero);
        var fire = new GameObject("Fire");
        fire.Transform.Position = new Vector3(0, 1.2f, 0);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.Preset = "fire"; ps.Loop = true; ps.Scale = 3f;
        ps.Play();
        // After one frame the fire has hardly begun; the 30 frames that follow let it build up,
        // and the middle strip must brighten by more than 10.
        var before = rig.Draw(1);
        var after = rig.Draw(30);
        Assert.True(ps.ParticleCount > 10);
        Assert.True(after.Brightness(after.Width / 2 - 30, 0, after.Width / 2 + 30, after.Height)
                    > before.Brightness(before.Width / 2 - 30, 0, before.Width / 2 + 30, before.Height) + 10);

        var level = new GameObject("Level");
        var layout = level.AddComponent<LevelLayout>();
        layout.Grid = ["#####", "#...#", "#...#", "#...#", "#####"];
        var amb = SceneLook.Of(rig.Engine.ActiveScene); amb.Ambient = PColor.White;
        // Called after the grid is filled in, since the component was added while the layout was
        // not yet set.
        rig.Engine.GetSystem<RenderSystem>().RefreshLayouts();
        // Keeps the fire out of both the draw calls and the brightness measured below.
        fire.SetActive(false);
        var room = rig.Draw(2);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        // Walls, floor and ceiling merged per material and cell; this 10 m room straddles at most four cells.
        Assert.InRange(rs.DrawCalls, 1, 12);
        Assert.True(room.Brightness(0, 0, room.Width, room.Height) > 60, "walls, floor and ceiling fill the view");
    }

    [WindowFact]
    public void A_headless_engine_never_draws_even_while_the_window_is_open()
    {
        using var rig = new DrawRig();
        rig.Draw();
        using var other = new Engine();
        var rs = other.GetSystem<RenderSystem>();
        // The new engine is the current one by now, so this camera belongs to it and it has
        // something it could draw.
        new GameObject("Cam").AddComponent<Camera>();
        new HeadlessHost(other).RunFrames(5);
        Assert.Equal(0, rs.FramesDrawn);
        // Creating the other engine took over as current; the rig's engine has to be put back
        // before it draws again.
        rig.Engine.MakeCurrent();
        rig.Draw();
        Assert.True(rig.Engine.GetSystem<RenderSystem>().FramesDrawn >= 2);
    }
}
