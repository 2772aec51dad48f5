/*
 * Runs the player template on the test room's floor, ramp and step, and checks position, velocity,
 * capsule and events after a set time. Room loads the scene and waits a second, so tests start
 * from a player who has landed. Input goes in through the harness's input state, and the expected
 * distances follow from a walking speed of 5.
 */
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Player;

namespace Funhouse.Tests.Player;

/// <summary>The player template in the test room: standing, walking, running, crouching, jumping.</summary>
public class TestRoomTests
{
    private static GameHarness Room()
    {
        var g = new GameHarness().Load("TestRoom");
        g.Engine.RethrowComponentExceptions = true;
        g.Seconds(1f); // settle on the floor
        return g;
    }

    private static InputState In(GameHarness g) => g.Engine.Input;

    [Fact]
    public void RoomLoadsWithoutProblemsButTheNamedClips()
    {
        using var g = Room();
        // Clip names resolve once the sound library registers them; nothing else may be wrong.
        Assert.DoesNotContain(g.Errors, e => !e.Contains("AudioClip"));
    }

    [Fact]
    public void PlayerStandsOnTheFloorGroundedAndStill()
    {
        using var g = Room();
        var player = g.Obj("/Player");
        // The player's origin is at the feet, so standing on the floor means a height near 0.
        Assert.InRange(player.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(g.Get<GroundCheck>("/Player/GroundCheck").isGrounded);
        var rb = g.Get<Rigidbody>("/Player");
        Assert.True(new Vector2(rb.Velocity.X, rb.Velocity.Z).Length() < 1e-4f);
    }

    [Theory]
    [InlineData(false, false, 5f)]
    [InlineData(true, false, 9f)]
    [InlineData(false, true, 2f)]
    [InlineData(true, true, 2f)] // crouched: the run key does not help
    public void WalkRunAndCrouchSpeeds(bool runKey, bool crouchKey, float speed)
    {
        using var g = Room();
        In(g).ForceAxis("Vertical", 1f);
        In(g).SetKey(KeyCode.LeftShift, runKey);
        In(g).SetKey(KeyCode.LeftControl, crouchKey);
        var start = g.Obj("/Player").Transform.Position;
        g.Seconds(0.5f);
        var rb = g.Get<Rigidbody>("/Player");
        // Set each step; the floor's friction takes a few hundredths off during the step.
        Assert.InRange(rb.Velocity.Z, speed - 0.1f, speed + 0.001f);
        // Half a second at full speed covers 0.5 × speed; asking for 0.4 leaves room for getting
        // under way. Walking at 5 must cover more than 2 of a possible 2.5.
        Assert.True(g.Obj("/Player").Transform.Position.Z - start.Z > speed * 0.4f);
        Assert.Equal(crouchKey ? 1.2f : 1.8f, g.Get<CapsuleCollider>("/Player").Height, 3);
    }

    [Fact]
    public void CrouchingLowersHeadAndCapsuleAndStandingRestoresBoth()
    {
        using var g = Room();
        var crouch = g.Get<Crouch>("/Player");
        var cap = g.Get<CapsuleCollider>("/Player");
        crouch.crouchFunc();
        g.Frames(2);
        Assert.True(crouch.IsCrouched);
        // The head drops from 1.6 to 1, the same 0.6 by which the capsule shrinks from 1.8 to 1.2.
        Assert.Equal(1f, g.Obj("/Player/CameraHolder").Transform.LocalPosition.Y, 4);
        // The centre stays at half the height, 0.6 of 1.2 and 0.9 of 1.8, which keeps the
        // capsule's bottom at the feet. Otherwise crouching would sink or lift the player.
        Assert.Equal(0.6f, cap.Center.Y, 4);
        g.Seconds(0.5f);
        Assert.InRange(g.Obj("/Player").Transform.Position.Y, -0.05f, 0.05f); // still on the floor
        crouch.crouchFunc();
        g.Frames(2);
        Assert.False(crouch.IsCrouched);
        Assert.Equal(1.6f, g.Obj("/Player/CameraHolder").Transform.LocalPosition.Y, 4);
        Assert.Equal(1.8f, cap.Height, 4);
        Assert.Equal(0.9f, cap.Center.Y, 4);
    }

    [Fact]
    public void JumpRisesAndLandingRaisesGroundedOnceAndPlaysOneLandingClip()
    {
        using var g = Room();
        var ground = g.Get<GroundCheck>("/Player/GroundCheck");
        int landings = 0, jumps = 0;
        ground.Grounded += () => landings++;
        g.Get<Jump>("/Player").Jumped += () => jumps++;
        var landing = g.Get<AudioSource>("/Player/Audio/Landing Audio");
        g.Get<FirstPersonAudio>("/Player/Audio").landingSFX = [new AudioClip { Name = "land1", Length = 1f }, new AudioClip { Name = "land2", Length = 1f }];
        // Settling in Room may already have played a landing, so only the difference from this
        // count is checked.
        int played = landing.PlayCount;

        g.Seconds(0.5f);
        Assert.Equal(0, landings); // standing still raises nothing

        In(g).PressButton("Jump");
        float top = 0f;
        // The height is sampled every frame to catch the peak. A jump at 4 m/s lasts about 2 × 4 /
        // 9.8 = 0.8 s, and the thirty frames end before the landing.
        for (int i = 0; i < 30; i++) { g.Frames(1); top = MathF.Max(top, g.Obj("/Player").Transform.Position.Y); }
        Assert.Equal(1, jumps);
        Assert.InRange(top, 0.5f, 1.1f); // 4 m/s up: about 0.8
        Assert.False(ground.isGrounded);

        // A second request in the air does nothing.
        g.Get<Jump>("/Player").jumpFunc();
        Assert.Equal(1, jumps);

        g.Seconds(1.5f);
        Assert.True(ground.isGrounded);
        Assert.Equal(1, landings);
        Assert.Equal(played + 1, landing.PlayCount);
    }

    [Fact]
    public void WalkingUpTheRampReachesTheLanding()
    {
        using var g = Room();
        var player = g.Obj("/Player");
        // From -5.5 to beyond 2.2 is 7.7 in two seconds, an average of 3.85, so the ramp may slow
        // a walk of 5 only a little.
        player.Transform.Position = new Vector3(5, 0, -5.5f);
        In(g).ForceAxis("Vertical", 1f);
        g.Seconds(2f);
        Assert.True(player.Transform.Position.Z > 2.2f, $"stopped at {player.Transform.Position}");
        Assert.InRange(player.Transform.Position.Y, 1.4f, 1.7f);
    }

    [Fact]
    public void TheLowStepIsWalkedOnto()
    {
        using var g = Room();
        var player = g.Obj("/Player");
        player.Transform.Position = new Vector3(-5, 0, -2);
        In(g).ForceAxis("Vertical", 1f);
        // At 5 a second, 0.8 s carries the player about 4, from -2 to near 2; being held up by the
        // step's edge would leave the player short of 1.5.
        g.Seconds(0.8f);
        // The forced axis is released and the virtual one set to zero so that the player stops,
        // then has a second to settle on the step before the height is read.
        In(g).ReleaseAxis("Vertical");
        In(g).SetVirtualAxis("Vertical", 0f);
        g.Seconds(1f);
        Assert.True(player.Transform.Position.Z > 1.5f, $"stopped at {player.Transform.Position}");
        Assert.InRange(player.Transform.Position.Y, 0.15f, 0.25f);
    }
}
