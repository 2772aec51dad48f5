/*
 * Exercises the rendering code that needs no window, by calling it directly or by stepping an
 * engine by hand. Geometry, projection, shader text and textures are checked as plain return
 * values. Particles advance through a HeadlessHost, shakers through Step and camera blends through
 * the time passed to ViewPose, so each test decides exactly how much time goes by. The tests that
 * need an engine create it before their objects and dispose it at the end.
 */
using System.Numerics;
using Funhouse.Platform.Data;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>What the renderer decides without a window: meshes, maths, particles, shakes, cameras, scene looks.</summary>
public sealed class RenderLogicTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("cone")]
    public void Primitives_are_unit_sized_and_every_triangle_turns_away_from_its_outside(string name)
    {
        var m = MeshData.Primitive(name)!;
        var (min, max) = m.Bounds();
        // The capsule is the one primitive here that is two units tall; the others fit a unit cube
        // in X and Y.
        float height = name == "capsule" ? 2f : 1f;
        Assert.Equal(1f, max.X - min.X, 2);
        Assert.Equal(height, max.Y - min.Y, 2);
        // Convex shapes about the origin: the numeric cross product of each triangle points inward
        // (counter-clockwise on screen in our left-handed view).
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]]; var b = m.Positions[m.Indices[i + 1]]; var c = m.Positions[m.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to test; its cross product is almost zero
            // and the sign would be rounding noise.
            if (cross.LengthSquared() < 1e-12f) continue;
            // The centroid serves as the outward direction, which holds only because the shape is
            // convex and surrounds the origin. A negative dot product means the cross product
            // points inward.
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3f) < 0f, $"{name}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void The_projection_keeps_plus_x_on_the_right_and_maps_the_depth_range_it_is_given()
    {
        var view = ViewMath.View(Vector3.Zero, Quaternion.Identity);
        var proj = ViewMath.Perspective(60, 16f / 9f, 0.1f, 100f);
        // The centre of a 1280×720 screen is (640, 360) and Y grows downward, so a point above the
        // axis lands below 360. A point behind the camera has no screen position and gives null.
        var right = ViewMath.WorldToScreen(new(1, 0, 5), view, proj, new(1280, 720))!.Value;
        var up = ViewMath.WorldToScreen(new(0, 1, 5), view, proj, new(1280, 720))!.Value;
        Assert.True(right.X > 640);
        Assert.True(up.Y < 360);
        Assert.Null(ViewMath.WorldToScreen(new(0, 0, -5), view, proj, new(1280, 720)));

        // The last two arguments are the depths wanted at the near and far planes. After the
        // divide by W, z = 0.1 must give −0.8 and z = 100 must give 1.
        var split = ViewMath.Perspective(60, 1, 0.1f, 100f, -0.8f, 1f);
        float Ndc(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), split); return c.Z / c.W; }
        Assert.Equal(-0.8f, Ndc(0.1f), 4);
        Assert.Equal(1f, Ndc(100f), 4);
    }

    [Fact]
    public void A_level_layout_becomes_one_mesh_per_material()
    {
        // The null scene lets the layout be built without any engine.
        var go = new GameObject("L", null);
        var layout = go.AddComponent<LevelLayout>();
        layout.Grid = ["#######", "#..o..#", "#.....#", "#==...#", "#######"];
        var parts = LevelGeometry.Build(layout);
        Assert.Equal(["stripes", "planks", "stains"], parts.Select(p => p.Material));
        // Each solid adds 24 vertices, four for each of a box's six faces, so corners are not
        // shared between faces.
        Assert.Equal(layout.Solids.Count * 24, parts[0].Mesh.VertexCount);
        // Parts are keyed by material, not by role: with walls and floor both on planks, their
        // geometry merges and only planks and stains remain.
        layout.WallMaterial = layout.FloorMaterial = "planks";
        Assert.Equal(2, LevelGeometry.Build(layout).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(8)]
    public void The_plain_surface_shader_leaves_out_only_what_a_layout_has_none_of(int slots)
    {
        var full = Shaders.WorldFragment(slots);
        var plain = Shaders.WorldFragment(slots, plainSurface: true);
        Assert.Contains("fragUnlit > 0.5", full);
        Assert.Contains("fragRim * (r * r * r)", full);
        Assert.DoesNotContain("fragUnlit > 0.5", plain);
        Assert.DoesNotContain("fragRim *", plain);
        Assert.DoesNotContain("fragGlow)", plain);
        Assert.Contains("vec3 col = base.rgb * light;", plain);
        // The lights, the fog and the grain stay.
        foreach (var kept in new[] { "col = mix(col, fogColor, fog);", "if (grain > 0.0)", "exp2(" })
            Assert.Contains(kept, plain);
        // Split returns one piece more than there are matches, and the text holds one match beyond
        // the one for each slot. With 2 slots that is 3 matches, 4 pieces, and 4 − 2 = 2.
        Assert.Equal(slots, plain.Split("addLight(").Length - 2);
    }

    [Fact]
    public void Textures_are_made_for_every_name_and_vary()
    {
        foreach (var name in ProceduralTextures.MaterialNames.Concat(ProceduralTextures.ShapeNames))
        {
            var px = ProceduralTextures.Generate(name, out int size);
            Assert.NotNull(px);
            Assert.Equal(size * size * 4, px!.Length);
            Assert.True(px.Distinct().Count() >= 2, $"{name} is flat");
        }
        Assert.Null(ProceduralTextures.Generate("nope", out _));
    }

    [Fact]
    public void Particles_burst_live_their_lifetime_and_loops_keep_emitting_until_stopped()
    {
        using var e = new Engine();
        var host = new HeadlessHost(e);
        var blood = new GameObject("Blood").AddComponent<ParticleSystem>();
        blood.Preset = "blood";
        blood.Play();
        // The whole burst exists as soon as Play returns, before a frame has run. It then dies out
        // within 1.2 seconds and the system stops by itself, as it does not loop.
        Assert.Equal(40, blood.ParticleCount);
        host.RunSeconds(1.2f);
        Assert.Equal(0, blood.ParticleCount);
        Assert.False(blood.IsPlaying);

        var fire = new GameObject("Fire").AddComponent<ParticleSystem>();
        fire.Preset = "fire"; fire.Loop = true;
        fire.Play();
        host.RunSeconds(3f);
        Assert.True(fire.IsPlaying);
        // A looping system settles where new particles replace dying ones, so the count is checked
        // against a band. Stop ends the emission but lets living particles run out, hence the
        // further 1.5 seconds.
        Assert.InRange(fire.ParticleCount, 20, 120);
        fire.Stop();
        host.RunSeconds(1.5f);
        Assert.Equal(0, fire.ParticleCount);

        var unknown = new GameObject("X").AddComponent<ParticleSystem>();
        unknown.Preset = "confetti"; // falls back to sparks rather than failing
        // Emit works without Play and adds exactly the number asked for.
        unknown.Emit(3);
        Assert.Equal(3, unknown.ParticleCount);
    }

    [Fact]
    public void Particles_stand_still_while_the_game_is_paused()
    {
        using var e = new Engine();
        var host = new HeadlessHost(e);
        var ps = new GameObject("F").AddComponent<ParticleSystem>();
        ps.Preset = "blood"; ps.Play();
        e.Clock.TimeScale = 0f;
        // Two seconds is longer than the 1.2 that empties this burst in the test above, so all 40
        // surviving shows that particle time follows the clock's scale.
        host.RunSeconds(2f);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Flicker_dips_but_never_goes_negative_and_a_steady_light_stays_put()
    {
        // Samples 20 seconds in steps of 0.01 with the same seed, enough to catch both deep dips
        // and near-full brightness.
        var values = Enumerable.Range(0, 2000).Select(i => Light.FlickerFactor(1f, 8f, i / 100f, 0.3f)).ToList();
        Assert.All(values, v => Assert.True(v >= 0f));
        Assert.True(values.Min() < 0.5f, "a strong flicker dips");
        Assert.True(values.Max() > 0.9f);
        // With no flicker strength the factor is exactly 1, so the light's intensity is left
        // unchanged.
        Assert.Equal(1f, Light.FlickerFactor(0f, 8f, 12.3f, 0.3f));
    }

    [Fact]
    public void Shakes_fade_in_and_out_add_up_and_end()
    {
        using var e = new Engine();
        var shaker = new GameObject("Cam").AddComponent<CameraShaker>();
        var d = new ShakeDescription { Magnitude = 2f, Roughness = 5f, FadeInTime = 0.1f, SustainTime = 0.2f, FadeOutTime = 0.3f,
            PositionInfluence = new(1, 0, 0), RotationInfluence = new(0, 0, 3) };
        // The shake lasts 0.1 + 0.2 + 0.3 = 0.6 seconds. At 0.05 it is half-way through the fade
        // in, at 0.2 it is sustained, at 0.45 it has 0.15 of the 0.3 fade out left, and at 0.6 it
        // is over.
        Assert.Equal(0.5f, CameraShaker.Envelope(d, 0.05f), 3);
        Assert.Equal(1f, CameraShaker.Envelope(d, 0.2f), 3);
        Assert.Equal(0.5f, CameraShaker.Envelope(d, 0.45f), 3);
        Assert.Equal(0f, CameraShaker.Envelope(d, 0.6f), 3);

        shaker.Shake(d);
        float maxOne = 0;
        // Thirty steps of 0.01 cover the fade in and the sustain. The influence has no Y part, so
        // that offset must be exactly zero while X moves.
        for (int i = 0; i < 30; i++) { shaker.Step(0.01f); maxOne = MathF.Max(maxOne, MathF.Abs(shaker.PositionOffset.X)); Assert.Equal(0f, shaker.PositionOffset.Y); }
        Assert.True(maxOne > 0.05f);
        Assert.Equal(0f, MathF.Abs(shaker.RotationOffset.X));

        // Two overlapping shakes give the sum of what each gives alone.
        var a = new GameObject("A").AddComponent<CameraShaker>();
        var b = new GameObject("B").AddComponent<CameraShaker>();
        var both = new GameObject("Both").AddComponent<CameraShaker>();
        a.Shake(d);
        b.Shake(new ShakeDescription { Magnitude = 0f }); b.Shake(d); // b's shake runs on the second noise seed, as both's second does
        both.Shake(d); both.Shake(d);
        // The three shakers take the same steps, because offsets can be compared only at equal
        // shake times. At 0.2 seconds the shakes are still sustained.
        for (int i = 0; i < 10; i++) { a.Step(0.02f); b.Step(0.02f); both.Step(0.02f); }
        Assert.Equal(2, both.ShakeCount);
        Assert.Equal(a.PositionOffset.X + b.PositionOffset.X, both.PositionOffset.X, 5);
        Assert.Equal(a.RotationOffset.Z + b.RotationOffset.Z, both.RotationOffset.Z, 4);
        Assert.NotEqual(0f, both.PositionOffset.X);

        // Two more seconds outlast the 0.6 of both shakes. Finished shakes must leave the list and
        // the offset must return to exactly zero, or the camera would stay displaced.
        for (int i = 0; i < 100; i++) both.Step(0.02f);
        Assert.Equal(0, both.ShakeCount);
        Assert.Equal(Vector3.Zero, both.PositionOffset);
    }

    [Fact]
    public void The_default_shaker_is_the_one_on_the_drawing_camera()
    {
        using var e = new Engine();
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>();
        var onCam = cam.AddComponent<CameraShaker>();
        // A second shaker off the camera gives the lookup a wrong one to pick.
        new GameObject("Other").AddComponent<CameraShaker>();
        Assert.Same(onCam, CameraShaker.Default);
        CameraShaker.ShakeDefault(new ShakeDescription());
        Assert.Equal(1, onCam.ShakeCount);
    }

    [Fact]
    public void A_camera_with_a_blend_time_eases_in_from_the_previous_view()
    {
        using var e = new Engine();
        var rs = e.GetSystem<RenderSystem>();
        var a = new GameObject("A"); a.AddComponent<Camera>();
        // Starts inactive so that A is the camera in use first; being deeper, B would otherwise
        // win at once.
        var b = new GameObject("B", e.ActiveScene, active: false);
        b.Transform.Position = new Vector3(10, 0, 0);
        var cb = b.AddComponent<Camera>();
        cb.Depth = 10; cb.BlendTime = 1f;
        Assert.Same(a.GetComponent<Camera>(), rs.ActiveCamera);
        // ViewPose remembers the view it last gave. Without this call there would be no earlier
        // pose for B to ease in from.
        rs.ViewPose(rs.ActiveCamera!, 0.016f);
        b.SetActive(true);
        Assert.Same(cb, rs.ActiveCamera);
        // A step of zero starts the blend without advancing it, so the view is still at A's
        // position although B sits at x = 10.
        var start = rs.ViewPose(cb, 0f).Position;
        Assert.Equal(0f, start.X, 3);
        var mid = rs.ViewPose(cb, 0.5f).Position;
        Assert.InRange(mid.X, 3f, 7f);
        Assert.True(rs.Blending);
        // The steps add up: 0.5 + 0.6 = 1.1 seconds passes the blend time of 1, so the view lands
        // on B and the blend ends.
        var end = rs.ViewPose(cb, 0.6f).Position;
        Assert.Equal(10f, end.X, 3);
        Assert.False(rs.Blending);
    }

    [Fact]
    public void Scene_settings_set_fog_and_ambient_and_bad_values_are_reported()
    {
        var dir = Directory.CreateTempSubdirectory("funhouse-look");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(dir.FullName, "build.json"), """{ "scenes": ["A"] }""");
            // Every setting here is usable except the background, which is no colour. It must be
            // reported and left null without stopping the others from being applied.
            File.WriteAllText(Path.Combine(dir.FullName, "scenes", "A.json"),
                """{ "name": "A", "objects": [], "settings": { "fog": "#102030", "fogDensity": 0.1, "ambient": [0.5, 0.4, 0.3], "background": "pink", "gravity": -9 } }""");
            var lib = ContentLibrary.LoadFrom(dir.FullName);
            using var e = new Engine();
            var problems = lib.BuildScene("A", e.ActiveScene);
            var look = SceneLook.Of(e.ActiveScene);
            Assert.Equal(0.1f, look.FogDensity, 4);
            Assert.Equal(new PColor(0.5f, 0.4f, 0.3f), look.Ambient);
            // The green byte of #102030 is 0x20, that is 32 / 255 or about 0.125.
            Assert.Equal(0x20 / 255f, look.Fog.G, 3);
            var p = Assert.Single(problems);
            Assert.Contains("background", p.Message);
            Assert.Null(look.Background);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_drawn_view_carries_the_shake_of_the_camera_it_sits_on()
    {
        using var e = new Engine();
        var rs = e.GetSystem<RenderSystem>();
        var cam = new GameObject("Cam");
        var c = cam.AddComponent<Camera>();
        var shaker = cam.AddComponent<CameraShaker>();
        Assert.Equal(Vector3.Zero, rs.ViewPose(c, 0.016f).Position);
        shaker.Shake(new ShakeDescription { Magnitude = 3f, FadeInTime = 0f, SustainTime = 1f, PositionInfluence = new(1, 1, 1) });
        // The offset changes only when the shaker is stepped. With no fade in, the shake is at
        // full strength at 0.3 seconds.
        shaker.Step(0.3f);
        var pose = rs.ViewPose(c, 0.016f);
        // The camera is unrotated at the origin, so the drawn position is the shake offset alone.
        Assert.Equal(shaker.PositionOffset, pose.Position);
        Assert.NotEqual(Vector3.Zero, pose.Position);
        Assert.Equal(Vector3.Zero, cam.Transform.Position); // the transform itself never moves
    }
}
