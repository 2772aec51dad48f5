/*
 * Tests the Animator by stepping an Engine through a HeadlessHost with chosen frame times, so that
 * clip positions can be worked out by hand. AnimatorTests covers transitions, events and data
 * errors: Figure builds a small hierarchy around the controller parsed from Doc, and Frames moves
 * time on. IKTests covers hand and look goals: Rig builds an arm and a head, and its Aim component
 * passes the goals to the Animator. xUnit creates a new instance for each test, so each has its
 * own engine, disposed afterwards.
 */
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The clip events in Doc name hitFunc and landFunc as strings, so renaming either method means
    /// changing Doc too.
    /// </summary>
    public sealed class Listener : Component
    {
        public int Hits, Lands;
        public float LastArg;
        public void hitFunc() => Hits++;
        public void landFunc(float v) { Lands++; LastArg = v; }
    }

    /// <summary>
    /// The assertions depend on these numbers. Run holds Arm at 90 degrees throughout, so any
    /// smaller angle comes from a blend; Idle has no track for the hand, so the hand must fall back
    /// to its rest position. Track positions are offsets from rest. The trailing commas also
    /// require a parser that accepts them.
    /// </summary>
    private const string Doc = """
    {
      "parameters": { "Run": "bool", "Shoot": "trigger" },
      "default": "Idle",
      "states": {
        "Idle": { "clip": "Idle" },
        "Run": { "clip": "Run" },
        "Shoot": { "clip": "Shoot" },
        "Death": { "clip": "Death" },
      },
      "transitions": [
        { "from": "Idle", "to": "Run", "when": ["Run"], "fade": 0.2 },
        { "from": "Run", "to": "Idle", "when": ["!Run"], "fade": 0 },
        { "from": "Any", "to": "Shoot", "when": ["Shoot"], "fade": 0 },
        { "from": "Shoot", "to": "Idle", "exit": 1, "fade": 0 },
      ],
      "clips": {
        "Idle": { "length": 1, "loop": true, "tracks": { "Arm": [ { "t": 0, "rot": [0, 0, 0] }, { "t": 1, "rot": [0, 0, 0] } ] } },
        "Run": { "length": 0.5, "loop": true,
                 "tracks": { "Arm": [ { "t": 0, "rot": [90, 0, 0] }, { "t": 0.5, "rot": [90, 0, 0] } ], "Arm/Hand": [ { "t": 0, "pos": [0, 1, 0] } ] },
                 "events": [ { "t": 0.25, "call": "hitFunc" } ] },
        "Shoot": { "length": 0.3, "events": [ { "t": 0.1, "call": "landFunc", "arg": 2.5 } ] },
        "Death": { "length": 1, "tracks": { "Arm": [ { "t": 0, "pos": [0, 0, 0] }, { "t": 1, "pos": [0, -1, 0] } ] } },
      },
    }
    """;

    /// <summary>
    /// Parsing collects problems in a list, so a mistake in Doc fails here rather than as a
    /// puzzling animation result later.
    /// </summary>
    private static AnimatorController Controller()
    {
        var problems = new List<DataProblem>();
        var c = AnimatorController.Parse("Test", DataParser.Parse(Doc), problems);
        Assert.Empty(problems);
        return c;
    }

    /// <summary>
    /// The object names must match the track paths "Arm" and "Arm/Hand". The rest positions are not
    /// zero, so a track applied as an absolute position would show up as a wrong result.
    /// </summary>
    private (Animator Anim, Listener L, Transform Arm, Transform Hand) Figure()
    {
        var go = new GameObject("Figure");
        var arm = new GameObject("Arm"); arm.Transform.SetParent(go.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1.5f, 0);
        var hand = new GameObject("Hand"); hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var l = go.AddComponent<Listener>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        return (anim, l, arm.Transform, hand.Transform);
    }

    /// <summary>
    /// Each call makes a new host over the same engine, so animation carries on from one call to
    /// the next. At the default step, 100 frames are one second.
    /// </summary>
    private void Frames(int n, float dt = 0.01f) => new HeadlessHost(_engine, dt).RunFrames(n);

    [Fact]
    public void Bool_transitions_cross_fade_and_pose_the_parts_from_rest()
    {
        var (anim, _, arm, hand) = Figure();
        Frames(1);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("Run", true);
        Frames(10); // 0.1 s into a 0.2 s fade
        Assert.Equal("Run", anim.CurrentState);
        Assert.True(anim.IsInTransition);
        float mid = MathUtil.ToEuler(arm.LocalRotation).X;
        // Halfway from 0 to 90 degrees is about 45; the wide range leaves room for the exact frame
        // on which the fade begins.
        Assert.InRange(mid, 20f, 70f);
        Frames(20);
        Assert.False(anim.IsInTransition);
        Assert.Equal(90f, MathUtil.ToEuler(arm.LocalRotation).X, 1);
        Assert.True(Vector3.Distance(new Vector3(0, 0.4f, 0), hand.LocalPosition) < 1e-5f); // rest −0.6 plus the offset 1
        anim.SetBool("Run", false);
        Frames(2);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(new Vector3(0, -0.6f, 0), hand.LocalPosition);
    }

    [Fact]
    public void A_looped_event_fires_once_per_pass_and_never_while_disabled()
    {
        var (anim, l, _, _) = Figure();
        anim.SetBool("Run", true);
        // Lets the figure enter Run before the frames that are counted.
        Frames(1);
        Frames(150); // 1.5 s of a 0.5 s loop → events at 0.25, 0.75, 1.25
        Assert.Equal(3, l.Hits);
        anim.Enabled = false;
        Frames(100);
        Assert.Equal(3, l.Hits);
        anim.Enabled = true;
        // Half a second is one full pass, so it adds one event wherever the loop resumes. Had the
        // disabled second been caught up, its two passes would have made the total 6.
        Frames(50);
        Assert.Equal(4, l.Hits);
    }

    [Fact]
    public void Events_reach_a_child_object_when_the_animated_object_lacks_the_operation()
    {
        var go = new GameObject("Figure");
        var arm = new GameObject("Arm"); arm.Transform.SetParent(go.Transform, false);
        // The listener sits on the child only, so the event has to be passed down from the
        // animated object. This figure also has no Hand, so the clip's "Arm/Hand" track matches
        // nothing here.
        var l = arm.AddComponent<Listener>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        anim.SetBool("Run", true);
        Frames(60); // 0.6 s of the run loop: one event at 0.25 s
        Assert.Equal(1, l.Hits);
    }

    [Fact]
    public void Big_frames_still_fire_each_pass_once()
    {
        var (anim, l, _, _) = Figure();
        anim.SetBool("Run", true);
        Frames(1, 0.02f);
        // Raises the cap on a frame's time so that the whole one-second step reaches the
        // animation.
        _engine.Clock.MaxDeltaTime = 1f;
        Frames(1, 1.0f); // two passes in one frame
        Assert.Equal(2, l.Hits);
    }

    [Fact]
    public void A_trigger_plays_a_once_state_with_its_argument_event_then_returns_by_exit_time()
    {
        var (anim, l, _, _) = Figure();
        Frames(1);
        anim.SetTrigger("Shoot");
        Frames(1);
        Assert.Equal("Shoot", anim.CurrentState);
        // Taking the transition uses up the trigger; left set, it would let the "Any" transition
        // lead into Shoot again.
        Assert.False(anim.IsTriggerSet("Shoot"));
        // 0.2 s is past the event at 0.1 but short of the clip's 0.3 s. The next 20 frames pass
        // the end, where "exit": 1, one full clip length, leads back to Idle.
        Frames(20);
        Assert.Equal(1, l.Lands);
        Assert.Equal(2.5f, l.LastArg);
        Frames(20);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(1, l.Lands);
    }

    [Fact]
    public void Play_switches_at_once_and_holds_the_last_frame_of_a_once_clip()
    {
        var (anim, _, arm, _) = Figure();
        anim.Play("Death");
        // Two seconds is twice the clip's length, and the arm must still be at its last key: rest
        // height 1.5 plus the offset -1.
        Frames(200);
        Assert.Equal("Death", anim.CurrentState);
        Assert.Equal(1.5f - 1f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Broken_controller_data_is_reported_with_file_and_line()
    {
        var problems = new List<DataProblem>();
        // Holds three separate mistakes, an absent clip, an absent target state and an undeclared
        // parameter, and all must be reported in one parse. The path passed to DataParser is what
        // the problems give as their file.
        AnimatorController.Parse("Bad", DataParser.Parse("""
        { "parameters": { "Run": "bool" },
          "states": { "A": { "clip": "Missing" } },
          "transitions": [ { "from": "A", "to": "Nowhere" }, { "from": "A", "to": "A", "when": ["Jump"] } ] }
        """, "content/animations/Bad.json"), problems);
        Assert.Equal(3, problems.Count);
        Assert.All(problems, p => Assert.Equal("content/animations/Bad.json", p.File));
        Assert.Contains(problems, p => p.Message.Contains("Missing"));
        Assert.Contains(problems, p => p.Message.Contains("Nowhere"));
        Assert.Contains(problems, p => p.Message.Contains("Jump"));
    }
}

public class IKTests : IDisposable
{
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    /// <summary>Sets IK goals from fields in the IK pass, like a hand-aiming component would.</summary>
    public sealed class Aim : Component
    {
        public Vector3 HandGoal, LookGoal;
        public float HandWeight, LookWeight;
        /// <summary>
        /// Nothing here calls this method directly; it is found by its name, so renaming it would
        /// leave the goals unset.
        /// </summary>
        private void OnAnimatorIK()
        {
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.RightHand, HandGoal);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, HandWeight);
            a.SetIKRotation(AvatarIKGoal.RightHand, Quaternion.Identity);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, HandWeight);
            a.SetLookAtPosition(LookGoal);
            a.SetLookAtWeight(LookWeight);
        }
    }

    /// <summary>
    /// The arm hangs straight down from a shoulder at (0.3, 1.5, 0) with two bones of 0.3, so the
    /// animated hand is at (0.3, 0.9, 0) and can reach 0.6. The body stays at the origin, which
    /// lets world goals be compared with these local figures.
    /// </summary>
    private (Aim Aim, Transform Hand, Transform Head) Rig()
    {
        var go = new GameObject("Body");
        Transform Part(string name, Transform parent, Vector3 at) { var p = new GameObject(name); p.Transform.SetParent(parent, false); p.Transform.LocalPosition = at; return p.Transform; }
        var upper = Part("ArmR", go.Transform, new Vector3(0.3f, 1.5f, 0));
        var lower = Part("ForearmR", upper, new Vector3(0, -0.3f, 0));
        var hand = Part("HandR", lower, new Vector3(0, -0.3f, 0));
        var head = Part("Head", go.Transform, new Vector3(0, 1.8f, 0));
        var problems = new List<DataProblem>();
        var anim = go.AddComponent<Animator>();
        // The clip pins ArmR and Head to zero rotation, giving the tests a known pose to blend
        // from and return to.
        anim.Controller = AnimatorController.Parse("Pose", DataParser.Parse("""
            { "states": { "Idle": { "clip": "Idle" } },
              "clips": { "Idle": { "length": 1, "loop": true, "tracks": { "ArmR": [ { "t": 0, "rot": [0, 0, 0] } ], "Head": [ { "t": 0, "rot": [0, 0, 0] } ] } } } }
            """), problems);
        Assert.Empty(problems);
        var aim = go.AddComponent<Aim>();
        return (aim, hand, head);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void The_hand_moves_towards_its_goal_by_the_weight(float weight, float expectedLeft)
    {
        var (aim, hand, _) = Rig();
        var animated = new Vector3(0.3f, 0.9f, 0f);
        var goal = new Vector3(0.3f, 1.4f, 0.45f); // in reach: 0.46 m from the shoulder
        aim.HandGoal = goal; aim.HandWeight = weight;
        new HeadlessHost(_engine).RunFrames(2);
        // The weight moves the hand along a straight line to the goal. At 0.5 it should be at
        // (0.3, 1.15, 0.225), about 0.42 from the shoulder and so also in reach, with half the
        // distance left.
        var want = Vector3.Lerp(animated, goal, weight);
        Assert.True(Vector3.Distance(hand.Position, want) < 0.02f, $"hand at {hand.Position}, want {want}");
        Assert.Equal(expectedLeft, Vector3.Distance(hand.Position, goal) / Vector3.Distance(animated, goal), 1);
    }

    [Fact]
    public void Look_at_turns_the_head_and_zero_weight_returns_it_to_the_animation()
    {
        var (aim, hand, head) = Rig();
        // Level with the head at height 1.8, so the expected turn is purely sideways, 45 degrees
        // towards (1, 0, 1).
        aim.LookGoal = new Vector3(3f, 1.8f, 3f);
        aim.LookWeight = 1f;
        var host = new HeadlessHost(_engine);
        host.RunFrames(2);
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.99f);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.9f, 0f), hand.Position) < 1e-4f); // the hand stays animated
        aim.LookWeight = 0f;
        // One frame must be enough to face forward again, which shows that the look rotation is
        // not built up from frame to frame.
        host.RunFrames(1);
        Assert.True(Vector3.Dot(head.Forward, Vector3.UnitZ) > 0.999f);
    }
}
