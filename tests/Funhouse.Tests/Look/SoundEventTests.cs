using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Tools.Look;

namespace Funhouse.Tests.Look;

/// <summary>
/// In a shipped level, each moment of play starts the sound made for it: the guns, the punch, a clown's hurt
/// cry and its laugh when it sees the player. Every sound is found by what it plays, not by where it sits.
/// </summary>
public class SoundEventTests : IDisposable
{
    private readonly GameHarness _h = new();
    public void Dispose() => _h.Dispose();

    private ShootingScript Gun => _h.Get<ShootingScript>(LookStage.ArmsPath);

    /// <summary>The clips of every source that started playing while <paramref name="act"/> and the frames after it ran.</summary>
    private List<string> Played(Action act, float seconds = 0.5f)
    {
        var sources = _h.Engine.ActiveScene.AllObjects().SelectMany(o => o.Components.OfType<AudioSource>()).ToList();
        var before = sources.ToDictionary(s => s, s => s.PlayCount);
        act();
        _h.Seconds(seconds);
        return sources.Where(s => s.PlayCount > before[s]).Select(s => s.Clip?.Name ?? "").ToList();
    }

    public static TheoryData<string, string> Moments => new()
    {
        { "pistol", "pistol" }, { "fire_pistol", "fire_pistol" }, { "rifle", "rifle" }, { "shotgun", "shotgun" },
        { "fists", "whoosh" }, { "clown_hit", "clown_hurt" }, { "clown_sees", "clown_laugh" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_starts_its_sound(string moment, string clip)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 4);
        _h.Store.SetInt(Keys.GunBought1, 1);
        _h.Store.SetInt(Keys.GunBought2, 1);
        _h.Load(Scenes.MainScene);
        _h.Seconds(1.5f);
        var clown = _h.Engine.FindWithTag(Tags.Clown)!.GetComponent<EnemyClownScript>()!;
        if (moment is not ("clown_hit" or "clown_sees")) LookStage.Hold(_h.Engine, _h.Seconds, moment);
        var played = Played(moment switch
        {
            "rifle" => () => { Gun.assaultRifleFuncOn(); _h.Seconds(0.3f); Gun.assaultRifleFuncOff(); },
            "clown_hit" => () => clown.damageFunc(1f),
            // The clown is carried to within its sensing sphere of the player.
            "clown_sees" => () => clown.Transform.Position = _h.Obj("/Player").Transform.Position + new System.Numerics.Vector3(2f, 0f, 0f),
            _ => Gun.shootButtonFunc,
        });
        Assert.Contains(played, p => p.StartsWith(clip, StringComparison.Ordinal));
    }
}
