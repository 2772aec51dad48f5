/*
 * Checks rotation helpers, parenting, object copying and deferred destruction against a running
 * engine. The engine tests boot an empty or tiny scene first, then build or find objects and
 * compare poses, references or journal entries. The copy test relies on Recorder and Holder from
 * the test kit to tell references inside the copied tree from those outside it. The destruction
 * test reads the shared journal, so it clears it just before the frame under test.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests;

public class TransformAndCopyTests
{
    /// <summary>
    /// Compares by absolute distance, because rotations through sines and cosines rarely give exact
    /// floats.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Fact]
    public void Rotations_follow_the_usual_axes()
    {
        // +90 about Y turns forward (+Z) to the right (+X); +90 about X pitches forward down.
        Near(Vector3.UnitX, MathUtil.Forward(MathUtil.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, MathUtil.Forward(MathUtil.Euler(90, 0, 0)));
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 190, 5), new Vector3(0, 270, 0) })
        {
            // Different Euler triples can describe the same rotation, so the angles themselves are
            // not compared; both are turned back into quaternions.
            var back = MathUtil.ToEuler(MathUtil.Euler(e));
            var q1 = MathUtil.Euler(e); var q2 = MathUtil.Euler(back);
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product above 0.9999 means the two differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} came back as {back}");
        }
        // The input has length 5, yet the resulting forward must be a unit vector.
        Near(new Vector3(0, 0, 1), MathUtil.Forward(MathUtil.LookRotation(new Vector3(0, 0, 5))));
        Near(Vector3.Normalize(new Vector3(1, 1, 1)), MathUtil.Forward(MathUtil.LookRotation(new Vector3(1, 1, 1))));
    }

    [Fact]
    public void World_pose_and_reparenting_with_and_without_keeping_it()
    {
        using var e = TestKit.EngineWith(("A", _ => { }));
        e.Boot();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(0, 0, 5);

        // Keeping the world pose means the local pose has to change, as the parent is both moved
        // and turned.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(0, 0, 5), child.Transform.Position);

        child.Transform.SetParent(null, true);
        // Set while the child has no parent, so this is also its world position; the next call
        // must keep the numbers and reinterpret them under the parent: (10,0,0) plus the turned
        // (0,0,1) gives (11,0,0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(11, 0, 0), child.Transform.Position); // local +Z is world +X under the turned parent
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(1, 0, 0), child.Transform.Position); // children follow a moved parent
        // The parent would become a descendant of itself, so the cycle is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_copy_points_inside_itself_and_shares_what_lies_outside()
    {
        using var e = TestKit.EngineWith(("A", _ => { }));
        e.Boot();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var arm = new GameObject("arm"); arm.Transform.SetParent(root.Transform, false);
        var rec = TestKit.Rec(arm, "arm");
        var h = root.AddComponent<Holder>();
        // The array mixes an object inside the copied tree with one outside it, so both rules are
        // tested in a single field.
        h.target = arm; h.targetTransform = arm.Transform; h.recorder = rec; h.many = [arm, outside];
        h.recorders = [rec]; h.speed = 7; h.word = "hi";
        // The operation is the name of a Recorder method, and the target lies inside the tree, so
        // the copied binding must point at the copied arm.
        h.onFire.Bindings.Add(new EventBinding { Target = arm, Operation = "tick" });

        var copy = e.Instantiate(root, new Vector3(3, 0, 0), null);
        var ch = copy.GetComponent<Holder>()!;
        var copyArm = copy.Transform.Find("arm")!.GameObject;
        Assert.NotSame(h, ch);
        Assert.Same(copyArm, ch.target);
        Assert.Same(copyArm.Transform, ch.targetTransform);
        Assert.Same(copyArm.GetComponent<Recorder>(), ch.recorder);
        Assert.Same(outside, ch.many[1]);
        // The containers must be separate as well, or changing the copy's array would change the
        // source's.
        Assert.NotSame(h.many, ch.many);
        Assert.Same(copyArm.GetComponent<Recorder>(), ch.recorders[0]);
        Assert.Equal((7f, "hi"), (ch.speed, ch.word));
        Near(new Vector3(3, 0, 0), copy.Transform.Position);

        // Firing the copy's event must tick the copied recorder once and leave the source's at
        // zero; a binding still aimed at the source would give the reverse.
        ch.onFire.Invoke();
        Assert.Equal(1, copyArm.GetComponent<Recorder>()!.ticks);
        Assert.Equal(0, rec.ticks);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Contains("arm.Awake", Recorder.Journal);
    }

    [Fact]
    public void Destroying_detaches_and_calls_disable_then_destroy_at_the_end_of_the_frame()
    {
        using var e = TestKit.EngineWith(("A", s => { var p = TestKit.Obj(s, "p"); TestKit.Rec(p, "p"); TestKit.Rec(TestKit.Obj(s, "c", p.Transform), "c"); }));
        e.Boot();
        e.Frame(0.02f);
        var p = e.Find("/p")!;
        e.Destroy(p);
        // Destroy only marks the object; it can still be found until the next frame has run.
        Assert.NotNull(e.Find("/p"));
        Recorder.Journal.Clear();
        e.Frame(0.02f);
        Assert.Null(e.Find("/p"));
        Assert.True(p.IsDestroyed);
        // The filter drops the update entries of that frame. The whole tree is disabled, parent
        // first, before anything in it gets OnDestroy.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Journal.Where(j => j.EndsWith("OnDisable") || j.EndsWith("OnDestroy")));
    }
}
