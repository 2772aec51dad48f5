/*
 * Tests when the world's kept picture is drawn again and whether it matches a live frame. The key
 * tests run without a window: they change one thing in a small scene, run a frame and compare
 * WorldKey before and after. The pixel tests draw through a DrawRig in the shared window, count
 * redraws with WorldFramesDrawn and compare captured frames. The last class drives AdaptIdle with
 * a made-up clock and CPU time, so its result does not depend on the machine.
 */
using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>The world's kept picture: what makes it be drawn again, and what it looks like when shown.</summary>
public sealed class WorldPictureKeyTests
{
    private sealed class Scene : IDisposable
    {
        public readonly Engine Engine = new();
        public RenderSystem Rs => Engine.GetSystem<RenderSystem>();
        public readonly GameObject Prop, Lamp;
        public readonly MeshRenderer Mesh;
        public readonly Light Light;

        public Scene()
        {
            Engine.RethrowComponentExceptions = true;
            Prop = new GameObject("Prop");
            Prop.Transform.Position = new Vector3(0, 0, 5);
            Mesh = Prop.AddComponent<MeshRenderer>();
            Mesh.Mesh = "box"; Mesh.Color = PColor.Red;
            Lamp = new GameObject("Lamp");
            Light = Lamp.AddComponent<Light>();
            // Flicker has to be on, or the key taken with flicker would have nothing to change it
            // while time stands still.
            Light.Flicker = 1f;
            // One frame runs before a test reads its first key, so that the comparison starts from
            // a scene that has already been updated.
            Engine.Frame(1f / 60f);
        }

        /// <summary>
        /// With flicker false the key leaves out the lamps' flicker, as the held picture needs;
        /// with true it takes it in, as a paced backdrop needs.
        /// </summary>
        public int Key(bool flicker = false) => WorldPicture.WorldKey(Rs, flicker);
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Each string picks a case in the switch of the test below. A name without a case would change
    /// nothing, and the test would then fail on equal keys.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved", "turned", "scaled", "recoloured", "retextured", "hidden", "new object", "parent moved",
        "light dimmed", "light moved", "light off",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_the_world_shows_changing_changes_its_key(string change)
    {
        using var s = new Scene();
        int before = s.Key();
        switch (change)
        {
            case "moved": s.Prop.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "turned": s.Prop.Transform.EulerAngles = new Vector3(0, 1, 0); break;
            case "scaled": s.Prop.Transform.LocalScale = new Vector3(1, 2, 1); break;
            case "recoloured": s.Mesh.Color = PColor.Blue; break;
            case "retextured": s.Mesh.Material = "stripes"; break;
            case "hidden": s.Prop.SetActive(false); break;
            case "new object": new GameObject("Other").AddComponent<MeshRenderer>(); break;
            case "parent moved":
                var parent = new GameObject("Parent");
                s.Prop.Transform.SetParent(parent.Transform, true);
                // Taken again after the re-parenting, so that the parent's move alone has to
                // change the key, although the prop's local pose stays as it is.
                before = s.Key();
                parent.Transform.Position = new Vector3(0, 1, 0);
                break;
            case "light dimmed": s.Light.Intensity = 0.5f; break;
            case "light moved": s.Lamp.Transform.Position = new Vector3(1, 2, 3); break;
            case "light off": s.Light.Enabled = false; break;
        }
        s.Engine.Frame(1f / 60f);
        Assert.NotEqual(before, s.Key());
    }

    [Fact]
    public void Setting_the_same_pose_again_and_lamp_flicker_leave_the_held_key_alone_but_not_the_paced_one()
    {
        using var s = new Scene();
        // Stopped time rules out changes that come from the game clock, so whatever alters a key
        // here comes from the assignments or the flicker.
        s.Engine.Clock.TimeScale = 0f;
        int held = s.Key(), paced = s.Key(flicker: true);
        bool pacedChanged = false;
        for (int i = 0; i < 30; i++)
        {
            // An animation sets the pose it already has every frame while time stands still.
            s.Prop.Transform.Position = s.Prop.Transform.Position;
            s.Prop.Transform.Rotation = s.Prop.Transform.Rotation;
            s.Mesh.Color = s.Mesh.Color;
            s.Engine.Frame(1f / 60f);
            Assert.Equal(held, s.Key());
            // Collected over all 30 frames because a single flicker step may happen to give the
            // first key again; one difference is enough.
            pacedChanged |= s.Key(flicker: true) != paced;
        }
        Assert.True(pacedChanged, "a paced backdrop should see its lamps flicker");
    }
}

[Collection("window")]
public sealed class WorldPicturePixelTests
{
    /// <summary>
    /// The red prop stands in the left half, and the other two boxes stand in the right half and
    /// are not red. Tests can therefore find the prop by counting reddish pixels in one half.
    /// </summary>
    private static DrawRig Rig(out GameObject prop, out Camera cam)
    {
        var rig = new DrawRig();
        cam = rig.Camera(Vector3.Zero, Vector3.Zero).GetComponent<Camera>()!;
        prop = rig.Mesh("Prop", "box", new(-1.5f, 0, 6), new(1, 1, 1), PColor.Red);
        // Translucent over opaque: the kept picture must show blended colours exactly as a live frame does.
        rig.Mesh("Glass", "box", new(1.5f, 0, 5), new(1.5f, 1.5f, 0.2f), new PColor(0f, 0.8f, 0.2f, 0.5f));
        rig.Mesh("Behind", "box", new(1.5f, 0, 7), new(1, 1, 1), new PColor(0.9f, 0.9f, 0.1f));
        return rig;
    }

    /// <summary>
    /// Compares by the largest channel difference and lets 1 pass as rounding: (200, 10, 10)
    /// against (201, 10, 12) gives 2 and counts as different. The loops follow the size of a, and
    /// At clamps, so both frames should have the same size.
    /// </summary>
    private static void SameFrame(Frame a, Frame b)
    {
        int differ = 0, most = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y); var q = b.At(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 1) differ++;
                most = Math.Max(most, d);
            }
        Assert.True(differ == 0, $"{differ} pixels differ (by up to {most})");
    }

    [WindowFact]
    public void While_time_stands_still_the_world_is_drawn_once_and_shown_as_a_live_frame_would_show_it()
    {
        using var rig = Rig(out _, out _);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        var live = rig.Draw(3);
        rig.Engine.Clock.TimeScale = 0f;
        int before = rs.WorldFramesDrawn;
        var first = rig.Draw();
        var later = rig.Draw(10);
        // Eleven frames were drawn since the count was read, one and then ten, yet the world may
        // be drawn for the first of them alone.
        Assert.Equal(before + 1, rs.WorldFramesDrawn);
        SameFrame(live, first);
        SameFrame(first, later);
        // Two empty frames would also pass as equal, so the red prop must really be in the
        // picture.
        Assert.True(later.Count(0, 0, later.Width / 2, later.Height, Frame.Reddish) > 100, "the held picture should show the world");
    }

    [WindowFact]
    public void Held_picture_follows_the_world_and_the_view_and_time_running_draws_live_again()
    {
        using var rig = Rig(out var prop, out var cam);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        rig.Engine.Clock.TimeScale = 0f;
        // Lets the held picture settle before the count is read, so each later step can be checked
        // as exactly one more draw.
        rig.Draw(3);
        int drawn = rs.WorldFramesDrawn;

        // Moved while paused (a script at work): the picture shows it at its new place.
        prop.Transform.Position = new Vector3(1.5f, 2f, 6);
        var moved = rig.Draw();
        Assert.Equal(drawn + 1, rs.WorldFramesDrawn);
        Assert.True(moved.Count(0, 0, moved.Width / 2, moved.Height, Frame.Reddish) < 10, "the prop left the left half");
        // Pixel rows count down from the top, so a prop raised to y = 2 is looked for in the upper
        // half.
        Assert.True(moved.Count(moved.Width / 2, 0, moved.Width, moved.Height / 2, Frame.Reddish) > 50, "the prop is up on the right");

        // A wider field of view shrinks it on screen.
        int big = moved.Count(0, 0, moved.Width, moved.Height, Frame.Reddish);
        cam.FieldOfView = 100f;
        var wide = rig.Draw();
        Assert.Equal(drawn + 2, rs.WorldFramesDrawn);
        // From 60 to 100 degrees the size on screen falls by tan 30 / tan 50, about 0.48 on each
        // axis, or about 0.23 in area, well below the 0.7 limit.
        Assert.True(wide.Count(0, 0, wide.Width, wide.Height, Frame.Reddish) < big * 0.7, "the wider view should show the prop smaller");

        // A new resolution for the world.
        rs.RenderScale = 0.5f;
        rig.Draw();
        Assert.Equal(drawn + 3, rs.WorldFramesDrawn);
        rig.Draw(5);
        Assert.Equal(drawn + 3, rs.WorldFramesDrawn);

        rig.Engine.Clock.TimeScale = 1f;
        rig.Draw(5);
        // The three draws so far plus one for each of the five live frames.
        Assert.Equal(drawn + 8, rs.WorldFramesDrawn);
    }

    [WindowFact]
    public void A_paced_backdrop_draws_its_world_at_its_rate_and_a_new_view_at_once()
    {
        using var rig = Rig(out var prop, out var cam);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        rs.WorldFrameRate = 30f;
        rig.Draw(2);
        int drawn = rs.WorldFramesDrawn;
        for (int i = 0; i < 60; i++)
        {
            // Something moves every frame, as the menu's clown does.
            prop.Transform.Position += new Vector3(0.001f, 0, 0);
            rig.Draw();
        }
        // Sixty frames of 1/60 s make one second, so a rate of 30 gives about 30 draws; the range
        // allows one either way for where the count starts.
        Assert.InRange(rs.WorldFramesDrawn - drawn, 29, 31);

        // The last move may still be waiting for its turn. Three frames last longer than the 1/30
        // s between draws, so it is drawn before the count is read again.
        rig.Draw(3);
        drawn = rs.WorldFramesDrawn;
        cam.FieldOfView = 90f;
        rig.Draw();
        Assert.Equal(drawn + 1, rs.WorldFramesDrawn);

        // Nothing moving: nothing drawn.
        drawn = rs.WorldFramesDrawn;
        // Twenty frames cover about ten intervals at 30 per second, so this shows that elapsed
        // time alone causes no draw.
        rig.Draw(20);
        Assert.Equal(drawn, rs.WorldFramesDrawn);
    }
}

/// <summary>A menu's backdrop follows what the process spends, not its frame times (the frames between are left out).</summary>
public sealed class IdleScaleTests
{
    [Fact]
    public void Over_the_budget_the_backdrop_gets_coarser_to_its_floor_well_under_it_finer_and_a_live_world_gets_its_scale_back()
    {
        using var engine = new Engine();
        var rs = engine.GetSystem<RenderSystem>();
        rs.RenderScale = 0.9f;
        double now = 0, cpu = 0, cores = 0;
        rs.IdleClock = () => now;
        rs.IdleCpu = () => TimeSpan.FromSeconds(cpu);
        // Plays s seconds in 15 steps each, adding load / 15 CPU seconds per step, so load is the
        // average number of busy cores. Seconds(3, 1.5) makes 45 calls to AdaptIdle over 3 s of
        // clock and 4.5 s of CPU.
        void Seconds(double s, double load) { cores = load; for (int i = 0; i < s * 15; i++) { now += 1.0 / 15; cpu += cores / 15; rs.AdaptIdle(); } }

        Seconds(1.05, 3.0); // the first second pays for the screen's coming: no change
        Assert.Equal(0.9f, rs.RenderScale, 3);
        Seconds(3, 1.5);
        Assert.True(rs.RenderScale < 0.6f, $"well over the budget the scale should fall fast ({rs.RenderScale})");
        Seconds(5, 1.5);
        Assert.Equal(RenderSystem.MinIdleScale, rs.RenderScale, 3);
        Assert.Equal(1.5, rs.IdleCores, 1);
        Seconds(3, 0.6); // inside the budget: kept
        Assert.Equal(RenderSystem.MinIdleScale, rs.RenderScale, 3);
        Seconds(4, 0.2);
        Assert.True(rs.RenderScale > RenderSystem.MinIdleScale + 0.1f, $"well under the budget the scale should rise ({rs.RenderScale})");

        // The scale must return to the 0.9 set before any adapting, not to the value last reached.
        rs.LeaveIdle();
        Assert.Equal(0.9f, rs.RenderScale, 3);
    }
}
