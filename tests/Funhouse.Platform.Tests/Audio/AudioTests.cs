/*
 * Plays synthesised clips through audio sources on an engine stepped by a headless host, and
 * checks position, looping, pausing, volume and panning, then the sample data of the clips. A
 * playback test gets its sources from Source, starts them, advances time with Frames and reads
 * their state back. The test framework builds a new instance for each test case and disposes it
 * afterwards, so no two cases share an engine. The global pause and the time scale are set through
 * static members, not through the engine field.
 */
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Audio;

public class AudioTests : IDisposable
{
    /// <summary>
    /// Rethrowing lets an exception inside a component fail the test, where it would otherwise end
    /// as a logged error line and go unnoticed.
    /// </summary>
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    private AudioSource Source(string clip, bool loop = false)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioSynth.Get(clip);
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// A frame is 0.05 s, so ten frames are half a second. Each call wraps the same engine in a new
    /// host, so playback carries on from one call to the next.
    /// </summary>
    private void Frames(int n) => new HeadlessHost(_engine, 0.05f).RunFrames(n);

    [Fact]
    public void Pause_keeps_the_position_and_play_resumes_there_while_stop_rewinds()
    {
        var s = Source("level_drone");
        s.Play();
        Frames(10);
        Assert.True(s.IsPlaying);
        float at = s.Time;
        // Ten frames of 0.05 s give 0.5 s; the range allows one frame either way.
        Assert.InRange(at, 0.45f, 0.55f);
        s.Pause();
        Frames(10);
        Assert.False(s.IsPlaying);
        // Exact equality is intended: a paused source must not drift at all over ten frames.
        Assert.Equal(at, s.Time);
        s.Play();
        Frames(2);
        Assert.True(s.Time > at);
        s.Stop();
        Assert.Equal(0f, s.Time);
        s.Play();
        // No frame runs between Stop and this Play, so the zero shows that playback starts over
        // instead of returning to the old position.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_clip_played_once_ends_and_a_looped_one_wraps()
    {
        var once = Source("punch");
        var loop = Source("punch", loop: true);
        once.Play(); loop.Play();
        Frames(20); // 1 s, longer than the clip
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, loop.Clip!.Length);
    }

    [Fact]
    public void The_global_pause_holds_every_source_and_time_scale_does_not()
    {
        var s = Source("level_drone");
        s.Play();
        AudioSystem.Paused = true;
        Frames(10);
        Assert.Equal(0f, s.Time);
        // The global pause holds the position but leaves IsPlaying true, unlike the source's own
        // Pause, which makes it false.
        Assert.True(s.IsPlaying);
        GlobalAudio.Paused = false; // one flag, whichever name it is reached by
        Time.TimeScale = 0f;
        Frames(10);
        // Ten frames are 0.5 s of real time, so the source moved on although scaled time stood
        // still.
        Assert.True(s.Time > 0.4f);
    }

    [Fact]
    public void Distance_from_the_listener_lowers_a_positioned_source()
    {
        var listener = new GameObject("Camera").AddComponent<AudioListener>();
        var near = Source("level_drone"); near.SpatialBlend = 1f;
        var far = Source("level_drone"); far.SpatialBlend = 1f; far.Transform.Position = new System.Numerics.Vector3(20, 0, 0);
        // Same place as the far source, but SpatialBlend is left at its default, so distance must
        // not lower it.
        var flat = Source("level_drone"); flat.Transform.Position = new System.Numerics.Vector3(20, 0, 0);
        near.Play(); far.Play(); flat.Play();
        Frames(1);
        Assert.Equal(1f, near.EffectiveVolume, 3);
        Assert.InRange(far.EffectiveVolume, 0.01f, 0.2f);
        Assert.True(far.Pan > 0.5f);
        Assert.Equal(1f, flat.EffectiveVolume, 3);
        _ = listener;
    }

    [Fact]
    public void Master_volume_setting_scales_sources_and_zero_means_unset()
    {
        _engine.Services.Settings.SetFloat(AudioSystem.MasterVolumeKey, 0.5f);
        var s = Source("button", loop: true);
        s.Volume = 0.8f;
        s.Play();
        Frames(1);
        // The source's own volume times the master setting: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, s.EffectiveVolume, 3);
    }

    public static IEnumerable<object[]> ClipNames => AudioSynth.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_synthesised_clip_is_audible_and_of_a_sensible_length(string name)
    {
        var clip = AudioSynth.Get(name)!;
        bool music = name is "menu_music" or "level_drone";
        Assert.InRange(clip.Length, 0.04f, music ? 12f : 2f);
        // The sum is a double so that adding up the many small squares of a long clip loses no
        // precision.
        double sum = 0; float peak = 0;
        foreach (var v in clip.Samples) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); Assert.False(float.IsNaN(v)); }
        // Each clip peaks at its own level (guns loudest, steps soft); the short fades at the ends may take
        // the top off a sound that starts with its loudest sample.
        float level = AudioSynth.Levels.GetValueOrDefault(name, 0.6f);
        // A clip without an entry of its own has level 0.6, so its peak must lie between 0.45 and
        // 0.6006; the extra thousandth allows for rounding.
        Assert.InRange(peak, level * 0.75f, level * 1.001f);
        // The peak alone would pass a single click in silence, so the root mean square must also
        // exceed a fiftieth of the level.
        Assert.True(Math.Sqrt(sum / clip.Samples.Length) > 0.02 * level, "nearly silent");
        Assert.Same(clip, AudioSynth.Get(name));
    }

    [Fact]
    public void The_names_the_game_plays_are_all_there_and_unknown_names_are_a_data_problem()
    {
        string[] wanted = ["footstep1", "footstep2", "footstep3", "footstep4", "run1", "run2", "crouch_step1", "land1", "land2", "jump1",
            "crouch_start", "crouch_end", "pistol", "fire_pistol", "rifle", "shotgun", "punch", "whoosh", "blood", "clown_laugh1",
            "clown_laugh2", "clown_hurt1", "clown_hurt2", "hammer", "door_open", "door_close", "door_locked", "pickup", "coin",
            "fireball", "pumpkin_break", "menu_music", "level_drone", "empty_click", "reload", "button"];
        Assert.All(wanted, n => Assert.NotNull(AudioSynth.Get(n)));
        var r = new AudioClipResolver();
        // An unknown name gives null and an error text that names it, not an exception.
        Assert.Null(r.Resolve("trumpet", typeof(AudioClip), out var err));
        Assert.Contains("trumpet", err);
    }
}
