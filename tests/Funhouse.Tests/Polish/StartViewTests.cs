using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Polish;

/// <summary>
/// Every shipped level starts looking into its room, not at a wall: the eye's line runs clear for 8 m (a start
/// that looked at a wall had it 3 to 7 m ahead, filling the view).
/// </summary>
public class StartViewTests : IDisposable
{
    private readonly GameHarness _h = new();

    public StartViewTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    public static TheoryData<string, int> Levels()
    {
        var d = new TheoryData<string, int>();
        for (int i = 0; i < 15; i++) d.Add(Values.Story, i);
        for (int i = 0; i < 10; i++) d.Add(Values.Halloween, i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_start_looks_into_the_room(string mode, int level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Story ? Keys.Level : Keys.LevelH, level);
        _h.Load(mode == Values.Story ? Scenes.MainScene : Scenes.MainSceneHalloween).Frames(2);
        _h.Seconds(0.5f); // past the starting window of the look
        var gm = GameManager.Instance!;
        var eye = gm.playerScript!.Cam!.Transform;
        var forward = eye.Forward;
        Assert.True(MathF.Abs(forward.Y) < 0.05f, $"the start looks {forward.Y:0.00} up or down");
        // Walls, pillars, doors and gates, as the eye meets them.
        var solid = new LayerMask((1 << Layers.Level) | (1 << Layers.Default));
        bool hit = Physics.Raycast(eye.Position, Vector3.Normalize(forward with { Y = 0 }), out var at, 8f, solid, hitTriggers: false);
        Assert.False(hit, $"{mode} {level + 1} starts facing {(hit ? at.GameObject.Path : "")} {(hit ? at.Distance : 0):0.0} m away");
    }
}
