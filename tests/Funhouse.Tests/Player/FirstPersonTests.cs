/*
 * Exercises the movement, crouch, look, zoom and sound components by feeding them input or calling
 * them directly, stepping frames and reading the state that results. Each test builds and disposes
 * its own harness, mostly through Room or Rig, which load the test room and let it run for half a
 * second. Component exceptions are rethrown there, so a failure inside an update fails the test.
 * Forced axes and held keys stay in force until changed, so the order of steps within a test
 * matters.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;

namespace Funhouse.Tests.Player;

/// <summary>The rules of the first-person components, on the player template in the test room.</summary>
public class FirstPersonTests
{
    private static GameHarness Room()
    {
        var g = new GameHarness().Load("TestRoom");
        g.Engine.RethrowComponentExceptions = true;
        g.Seconds(0.5f);
        return g;
    }

    private static Vector3 Velocity(GameHarness g) => g.Get<Rigidbody>("/Player").Velocity;

    [Fact]
    public void NoInputKeepsVerticalSpeedAndStopsHorizontally()
    {
        using var g = Room();
        var rb = g.Get<Rigidbody>("/Player");
        // Lifted to 3 so that the body is still in the air when checked: with gravity near 9.8,
        // 0.2 s of falling gives about 2 m/s downwards over a drop of only 0.2.
        g.Obj("/Player").Transform.Position = new Vector3(0, 3, -4);
        rb.Velocity = new Vector3(3, 0, 3);
        g.Seconds(0.2f);
        Assert.Equal(0f, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Z, 4);
        Assert.True(rb.Velocity.Y < -1f); // still falling
    }

    [Fact]
    public void RunButtonIsIgnoredWhileCrouchedByTheScreenButtonButRunsWhileCrouchedByTheKey()
    {
        using var g = Room();
        var move = g.Get<FirstPersonMovement>("/Player");
        var crouch = g.Get<Crouch>("/Player");
        g.Get<FirstPersonLook>("/Player/CameraHolder").velocity = new Vector2(90f, 0f); // facing +X
        // No axis is forced in this test, so speed along X can come only from the held screen
        // button.
        move.runFunc(true);

        crouch.crouchFunc();
        g.Seconds(0.3f);
        Assert.True(crouch.IsCrouched);
        Assert.True(new Vector2(Velocity(g).X, Velocity(g).Z).Length() < 0.01f);
        Assert.False(move.IsRunning);

        // crouchFunc is a toggle: this second call ends the screen crouch before the key goes
        // down, so the next crouch comes from the key alone.
        crouch.crouchFunc();
        g.Engine.Input.SetKey(KeyCode.LeftControl, true);
        g.Seconds(0.3f);
        Assert.True(crouch.IsCrouched);
        // The button drives the body at the full run speed of 9, not the crouch speed of 2.
        Assert.InRange(Velocity(g).X, 8.9f, 9.001f);
        Assert.True(move.IsRunning);

        // Clearing canRun changes the reported IsRunning but not the speed that the button sets.
        move.canRun = false;
        g.Seconds(0.1f);
        Assert.InRange(Velocity(g).X, 8.9f, 9.001f); // the button still drives the body
        Assert.False(move.IsRunning);

        move.runFunc(false);
        g.Seconds(0.1f);
        Assert.True(MathF.Abs(Velocity(g).X) < 0.01f);
    }

    [Fact]
    public void TheLastSpeedOverrideWinsAndOneCrouchAddsOneEntry()
    {
        using var g = Room();
        var move = g.Get<FirstPersonMovement>("/Player");
        var crouch = g.Get<Crouch>("/Player");
        g.Engine.Input.ForceAxis("Vertical", 1f);
        g.Engine.Input.SetKey(KeyCode.LeftShift, true);
        // The delegates are kept in variables because Remove must be given the same ones that were
        // added.
        Func<float> slow = () => 1f, fast = () => 7f;
        move.speedOverrides.Add(slow);
        move.speedOverrides.Add(fast);
        g.Seconds(0.1f);
        // Expects 7 from the entry added last. Once that is removed the earlier one gives 1,
        // although the held run key alone would give 9.
        Assert.InRange(Velocity(g).Z, 6.9f, 7.001f);
        move.speedOverrides.Remove(fast);
        g.Seconds(0.1f);
        Assert.InRange(Velocity(g).Z, 0.9f, 1.001f);

        crouch.SetSpeedOverrideActive(true);
        crouch.SetSpeedOverrideActive(true);
        // The count is 2, not 3: slow and a single crouch entry, despite two activations. The
        // crouch entry came last, so its speed of 2 wins over 1.
        Assert.Equal(2, move.speedOverrides.Count);
        g.Seconds(0.1f);
        Assert.InRange(Velocity(g).Z, 1.9f, 2.001f);
        crouch.SetSpeedOverrideActive(false);
        move.speedOverrides.Remove(slow);
        Assert.Empty(move.speedOverrides);
        g.Seconds(0.1f);
        Assert.InRange(Velocity(g).Z, 8.9f, 9.001f); // the run key again
    }

    [Fact]
    public void TwoCrouchPressesRaiseStartThenEndOnceEach()
    {
        using var g = Room();
        var crouch = g.Get<Crouch>("/Player");
        var events = new List<string>();
        crouch.CrouchStart += () => events.Add("start");
        crouch.CrouchEnd += () => events.Add("end");
        crouch.crouchFunc();
        // Ten frames after each press leave time for a repeated event to show up in the list.
        g.Frames(10);
        crouch.crouchFunc();
        g.Frames(10);
        Assert.Equal(new[] { "start", "end" }, events);
        // A finished crouch must take its speed entry away, or the player would stay slow after
        // standing up.
        Assert.Empty(g.Get<FirstPersonMovement>("/Player").speedOverrides);
    }

    [Fact]
    public void PitchStopsAtNinetyDegreesAndYawIsUnbounded()
    {
        using var g = Room();
        var look = g.Get<FirstPersonLook>("/Player/CameraHolder");
        g.Engine.Input.ForceAxis("CameraY", 1f);
        g.Engine.Input.ForceAxis("CameraX", 1f);
        g.Frames(1);
        // Smoothed by 1 / 1.5 of the way: 2 × 2/3.
        Assert.Equal(4f / 3f, look.frameVelocity.X, 4);
        // The look's velocity holds accumulated angles in degrees, X for yaw and Y for pitch. At
        // close to 2 degrees a frame, 300 frames bring the yaw to about 600, while the pitch stops
        // at 90.
        g.Frames(300);
        Assert.Equal(90f, look.velocity.Y);
        Assert.True(look.velocity.X > 500f);
        var forward = g.Obj("/Player/CameraHolder").Transform.Forward;
        Assert.True(forward.Y > 0.999f); // looking straight up
        g.Engine.Input.ForceAxis("CameraY", -1f);
        // Going from 90 to -90 takes about 90 frames at that rate, so 300 are ample to reach the
        // lower stop.
        g.Frames(300);
        Assert.Equal(-90f, look.velocity.Y);
        Assert.True(g.Obj("/Player/CameraHolder").Transform.Forward.Y < -0.999f);
        // The body turns with the yaw only, and stays upright.
        Assert.True(MathF.Abs(g.Obj("/Player").Transform.Up.Y - 1f) < 1e-4f);
    }

    /// <summary>
    /// A stored sensitivity of 0 or below is not used; the expected 2 is also the value the slider
    /// is given.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 3.5f)]
    [InlineData(0f, 2f)]
    [InlineData(-1f, 2f)]
    public void StoredSensitivityShowsOnTheSliderAndDrivesTheLookFromTheFirstFrame(float stored, float used)
    {
        using var g = new GameHarness();
        // Stored before the scene loads, so that the value is there when the look component
        // starts.
        g.Store.SetFloat(Keys.Sens, stored);
        g.Load("TestRoom");
        var sliderObject = new GameObject("SensSlider");
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = 0.1f; slider.MaxValue = 10f; slider.Value = 2f;
        var look = g.Get<FirstPersonLook>("/Player/CameraHolder");
        look.senSlider = slider;
        g.Engine.Input.ForceAxis("CameraX", 1f);
        g.Frames(1);
        Assert.Equal(used, slider.Value);
        Assert.Equal(used, look.sensitivity);
        // The raw look movement is axis times sensitivity, and with the axis at 1 it equals the
        // sensitivity.
        Assert.Equal(used, look.rawFrameVelocity.X);
        Assert.Equal(used, g.Store.GetFloat(Keys.Sens)); // written back every frame
    }

    [Fact]
    public void CanMoveForcesTheLevelsStartingDirectionForAFifthOfASecond()
    {
        using var g = Room();
        var gmObject = new GameObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gm.Enabled = false; // only its level number is read
        gm.currentLevel = 2;
        var look = g.Get<FirstPersonLook>("/Player/CameraHolder");
        // The level number indexes this array from zero, so level 2 takes the third entry, 120.
        look.startingRotations = [0f, 45f, 120f];
        look.CanMove = true;
        g.Frames(1);
        Assert.Equal(new Vector2(120f, 0f), look.velocity);
        // The axis is pushed while the direction is still forced, to show that it has no effect at
        // 0.1 s. By 0.3 s the component has cleared CanMove itself and the yaw moves on.
        g.Engine.Input.ForceAxis("CameraX", 1f);
        g.Seconds(0.1f);
        Assert.True(look.CanMove);
        Assert.Equal(120f, look.velocity.X, 3); // still forced
        g.Seconds(0.2f);
        Assert.False(look.CanMove);
        Assert.True(look.velocity.X > 121f); // the pad takes over from the starting direction
    }

    [Fact]
    public void ZoomNarrowsTheViewWithTheWheelWithinItsRange()
    {
        using var g = Room();
        var zoom = g.Get<Zoom>("/Player/CameraHolder");
        var cam = g.Get<Camera>("/Player/CameraHolder");
        // Ten units of wheel give a zoom of 0.5, halfway from the full view of 60 to the narrowest
        // of 15: 60 - 0.5 × 45 = 37.5.
        g.Engine.Input.ScrollDelta = new Vector2(0, 10);
        g.Frames(1);
        Assert.Equal(0.5f, zoom.currentZoom, 4);
        Assert.Equal(37.5f, cam.FieldOfView, 3);
        // The wheel movement is set anew for each frame. Five more steps of 0.5 would go far past
        // full zoom, so the view must hold at 15, and the steps back must stop at 60.
        for (int i = 0; i < 5; i++) { g.Engine.Input.ScrollDelta = new Vector2(0, 10); g.Frames(1); }
        Assert.Equal(15f, cam.FieldOfView, 3);
        for (int i = 0; i < 30; i++) { g.Engine.Input.ScrollDelta = new Vector2(0, -10); g.Frames(1); }
        Assert.Equal(60f, cam.FieldOfView, 3);
    }
}

/// <summary>The sounds, on small hand-built objects so each rule shows on its own.</summary>
public class FirstPersonAudioTests
{
    /// <summary>
    /// The harness goes out in the tuple, so the caller has to dispose it; the tests do so through
    /// a using variable.
    /// </summary>
    private static (GameHarness G, FirstPersonAudio Audio, GroundCheck Ground, Jump Jump) Rig()
    {
        var g = new GameHarness().Load("TestRoom");
        g.Engine.RethrowComponentExceptions = true;
        g.Seconds(0.5f);
        return (g, g.Get<FirstPersonAudio>("/Player/Audio"), g.Get<GroundCheck>("/Player/GroundCheck"), g.Get<Jump>("/Player"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AClipNeverPlaysTwiceInARowWithTwoOrMoreClips(int count)
    {
        var (g, audio, ground, _) = Rig();
        using var _g = g;
        var clips = Enumerable.Range(0, count).Select(i => new AudioClip { Name = "land" + i, Length = 1f }).ToArray();
        audio.landingSFX = clips;
        var source = audio.landingAudio!;
        var played = new List<AudioClip?>();
        // Forty plays make a chance repeat show: three clips drawn evenly with no rule against
        // repeats would get through 39 pairs without one less than once in a million runs.
        for (int i = 0; i < 40; i++)
        {
            audio.PlayLandingAudio();
            played.Add(source.Clip);
        }
        if (count == 1) Assert.All(played, c => Assert.Same(clips[0], c));
        else
        {
            for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
            // With two clips and no repeats the sounds must alternate, so both are heard.
            if (count == 2) Assert.Equal(2, played.Distinct().Count());
        }
        _ = ground;
    }

    [Fact]
    public void AnArrayOfOneClipRepeatedStillPlays()
    {
        var (g, audio, _, _) = Rig();
        using var _g = g;
        var clip = new AudioClip { Name = "land", Length = 1f };
        audio.landingSFX = [clip, clip];
        // The source already holds the only clip there is, so leaving out the last one played
        // leaves no candidate. The choice must still end and the sound must play.
        audio.landingAudio!.Clip = clip;
        audio.PlayLandingAudio();
        Assert.Same(clip, audio.landingAudio.Clip);
        Assert.True(audio.landingAudio.IsPlaying);
    }

    [Fact]
    public void MovementSoundsFollowWalkingRunningCrouchingAndPauseWhenStill()
    {
        var (g, audio, _, _) = Rig();
        using var _g = g;
        var input = g.Engine.Input;
        // Each source gets a clip of its own, so the test does not depend on the room's named
        // clips being resolved.
        foreach (var a in audio.MovingAudios) a!.Clip = new AudioClip { Name = a.Name, Length = 1f };
        input.ForceAxis("Vertical", 1f);
        g.Seconds(0.2f);
        Assert.True(audio.stepAudio!.IsPlaying);
        input.SetKey(KeyCode.LeftShift, true);
        g.Seconds(0.2f);
        Assert.True(audio.runningAudio!.IsPlaying);
        Assert.False(audio.stepAudio.IsPlaying);
        // The run key is still held, so this shows that the crouched sound takes precedence over
        // the running one.
        input.SetKey(KeyCode.LeftControl, true);
        g.Seconds(0.2f);
        Assert.True(audio.crouchedAudio!.IsPlaying);
        Assert.False(audio.runningAudio.IsPlaying);
        // Both keys stay down; standing still is enough to silence all the movement sounds.
        input.ReleaseAxis("Vertical");
        g.Seconds(0.5f);
        Assert.All(audio.MovingAudios, a => Assert.False(a!.IsPlaying));
    }

    [Fact]
    public void DisabledAudioStopsListeningAndEnabledListensOnce()
    {
        var (g, audio, ground, jump) = Rig();
        using var _g = g;
        audio.jumpSFX = [new AudioClip { Name = "jump1", Length = 1f }];
        var source = audio.jumpAudio!;
        audio.Enabled = false;
        jump.jumpFunc();
        Assert.Equal(0, source.PlayCount);
        audio.Enabled = true;
        g.Seconds(1.5f); // back on the floor
        jump.jumpFunc();
        // A count of 1 shows that the jump made while disabled was not heard and that enabling
        // again subscribed only once; a double subscription would give 2.
        Assert.Equal(1, source.PlayCount);
        _ = ground;
    }

    [Fact]
    public void MissingSourcesAreCreatedAsThreeDimensionalChildren()
    {
        using var g = new GameHarness().Load("TestRoom");
        var holder = new GameObject("Body");
        holder.AddComponent<FirstPersonMovement>();
        holder.AddComponent<Jump>();
        var audioObject = new GameObject("Sounds", null);
        var audio = audioObject.AddComponent<FirstPersonAudio>();
        // The parent is set only after the component is added, and no frame runs before the
        // checks, so the references must be found through this late parent.
        audioObject.Transform.SetParent(holder.Transform, false);
        Assert.Same(holder.GetComponent<FirstPersonMovement>(), audio.character);
        Assert.NotNull(audio.jump);
        // The body has no Crouch, so no crouched source is made and four children remain. Their
        // order and exact names are checked too.
        Assert.Null(audio.crouch);
        Assert.Null(audio.crouchedAudio);
        var names = audioObject.Transform.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(new[] { "Step Audio", "Running Audio", "Landing Audio", "Jump audio" }, names);
        Assert.All(audioObject.GetComponentsInChildren<AudioSource>(), s => { Assert.Equal(1f, s.SpatialBlend); Assert.False(s.PlayOnAwake); });
    }
}
