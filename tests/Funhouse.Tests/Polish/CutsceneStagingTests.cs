using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Levels;

namespace Funhouse.Tests.Polish;

/// <summary>
/// The story cutscene as it plays: the child stands inside the bars of the cage in every shot, the clowns
/// stand clear of the cage, and the skip panel's question is not read through the typed story.
/// </summary>
public class CutsceneStagingTests : IDisposable
{
    private readonly GameHarness _h = new();

    public CutsceneStagingTests()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(Scenes.CutScene).Frames(1);
    }

    public void Dispose() => _h.Dispose();

    private static readonly Vector3[] Corners =
        [.. from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f } select new Vector3(x, y, z)];

    /// <summary>The world box of one drawn part (primitives fill the unit cube of their object).</summary>
    private static (Vector3 Min, Vector3 Max) Box(Transform t)
    {
        var pts = Corners.Select(c => Vector3.Transform(c, t.WorldMatrix)).ToList();
        return (pts.Aggregate(Vector3.Min), pts.Aggregate(Vector3.Max));
    }

    private static IEnumerable<Transform> Drawn(GameObject root)
        => root.GetComponentsInChildren<MeshRenderer>().Where(m => m.IsActiveAndEnabled).Select(m => m.Transform);

    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

    [Fact]
    public void In_every_shot_the_child_is_behind_the_bars_and_no_clown_touches_the_cage()
    {
        var cage = _h.Obj("/Cage");
        var kid = _h.Obj("/Cage/Kid");
        // The cage's uprights: its bars, and the posts and bars of its door.
        var posts = Drawn(_h.Obj("/Cage/Bars")).Where(t => t.GameObject.Name.StartsWith("Bar", StringComparison.Ordinal))
            .Concat(Drawn(_h.Obj("/Cage/CageDoor")).Where(t => t.GameObject.Name.StartsWith("Post", StringComparison.Ordinal) || t.GameObject.Name.StartsWith("DoorBar", StringComparison.Ordinal))).ToList();
        Assert.True(posts.Count >= 8, $"the cage has {posts.Count} uprights");
        var clowns = _h.Engine.ActiveScene.Roots.Where(r => r.GetComponentInChildren<ClownAttackScript>() != null).ToList();
        Assert.NotEmpty(clowns);

        // No gap in the ring of uprights is as wide as the child: seen from any side, it stands behind bars.
        var ring = posts.Select(p => cage.Transform.InverseTransformPoint(p.Position)).Select(p => new Vector2(p.X, p.Z)).ToList();
        var middle = ring.Aggregate(Vector2.Add) / ring.Count;
        ring = ring.OrderBy(p => MathF.Atan2(p.Y - middle.Y, p.X - middle.X)).ToList();
        var kidBox = Drawn(kid).Select(t => Box(t)).Select(b => (cage.Transform.InverseTransformPoint(b.Min), cage.Transform.InverseTransformPoint(b.Max)))
            .Aggregate((a, b) => (Vector3.Min(Vector3.Min(a.Item1, a.Item2), Vector3.Min(b.Item1, b.Item2)), Vector3.Max(Vector3.Max(a.Item1, a.Item2), Vector3.Max(b.Item1, b.Item2))));
        float shoulders = Math.Max(MathF.Abs(kidBox.Item2.X - kidBox.Item1.X), MathF.Abs(kidBox.Item2.Z - kidBox.Item1.Z));
        for (int i = 0; i < ring.Count; i++)
        {
            float gap = Vector2.Distance(ring[i], ring[(i + 1) % ring.Count]);
            Assert.True(gap < shoulders, $"a gap of {gap:0.00} m between the cage's uprights at {ring[i]} lets the child ({shoulders:0.00} m) be seen outside its bars");
        }

        double now = 0;
        foreach (double shot in CutsceneScenes.ShotTimes(CutsceneScenes.StoryOf(Scenes.CutScene)).Concat([13.5]))
        {
            _h.Seconds((float)(shot + 0.6 - now));
            now = shot + 0.6;
            // The child, in the cage's own frame, stands within the ring of uprights.
            var inner = posts.Select(p => cage.Transform.InverseTransformPoint(p.Position)).ToList();
            float minX = inner.Min(p => p.X), maxX = inner.Max(p => p.X), minZ = inner.Min(p => p.Z), maxZ = inner.Max(p => p.Z);
            foreach (var part in Drawn(kid))
            {
                var p = cage.Transform.InverseTransformPoint(part.Position);
                Assert.True(p.X > minX && p.X < maxX && p.Z > minZ && p.Z < maxZ,
                    $"at {now:0.0} s the child's {part.GameObject.Name} stands at ({p.X:0.00}, {p.Z:0.00}) in the cage, outside its bars ({minX:0.00}..{maxX:0.00}, {minZ:0.00}..{maxZ:0.00})");
            }
            foreach (var clown in clowns)
                foreach (var part in Drawn(clown))
                    foreach (var post in posts)
                        Assert.False(Overlap(Box(part), Box(post)), $"at {now:0.0} s {part.GameObject.Path} runs into {post.GameObject.Path}");
        }
    }

    [Fact]
    public void The_typed_story_is_not_drawn_while_the_skip_panel_asks()
    {
        _h.Seconds(3f);
        var story = _h.Get<TextLabel>("/Canvas/Story");
        Assert.True(story.IsActiveAndEnabled);
        _h.Click("/Canvas/Skip");
        _h.Frames(2);
        Assert.True(_h.Obj("/Canvas/SkipPanel").ActiveInHierarchy);
        Assert.False(story.IsActiveAndEnabled, "the typed story shows beside the skip panel");
        string typed = story.Text;

        // The story keeps typing in real time behind the question, and comes back when it is declined.
        _h.Click("/Canvas/SkipPanel/Box/Close");
        _h.Frames(2);
        Assert.True(story.IsActiveAndEnabled);
        _h.Seconds(1f);
        Assert.True(story.Text.Length > typed.Length);

        // Asked again with no advertisement to show: the no-advertisement notice, and the story still held back.
        _h.Ads.Rewarded = false;
        _h.Ads.Interstitial = false;
        _h.Click("/Canvas/Skip");
        _h.Click("/Canvas/SkipPanel/Box/Confirm");
        _h.Frames(2);
        Assert.True(_h.Obj("/Canvas/NoAd").ActiveInHierarchy);
        Assert.False(story.IsActiveAndEnabled);
    }
}
