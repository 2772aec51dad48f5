/*
 * Plays story levels through a GameHarness to check when a clown's steps and a child's cries
 * start, stop and show as captions, then measures the sound clips themselves. The level tests call
 * Story first, which writes the settings and loads the scene, and then advance frames while they
 * count steps, cries and caption lines. OpenSpotNear and TurnAwayFrom together set up a sound that
 * comes from behind. The clip tests load no level: they read samples from AudioSynth and judge
 * pitch, noisiness and loudness with PitchAt, Crossings and Peak.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Tools.Autoplay;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>A clown's steps and the caged child's cry in the shipped levels: heard where they happen, and captioned with their side.</summary>
public sealed class EnemySoundTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameHarness _h = new();
    private InputState In => _h.Engine.Input;
    private string Shown => _h.Get<TextElement>("/GameCanvas/SoundCaptions/Text").GetText();

    /// <summary>
    /// The GameManager flags are static and outlive the harness, so they are cleared here as well
    /// as in Story; otherwise a later test could start with them set.
    /// </summary>
    public void Dispose() { GameManager.nextBool = false; GameManager.homeBool = false; _h.Engine.Clock.TimeScale = 1f; _h.Dispose(); }

    private void Story(int level)
    {
        GameManager.nextBool = false; GameManager.homeBool = false;
        Screen.Report(1280, 720);
        // The store is filled before the scene loads, so that the level comes up with captions on
        // and with the wanted mode and number.
        _h.Store.SetString(DesktopSettings.CaptionsKey, "on");
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelCompleted, level);
        _h.Load(Scenes.MainScene).Frames(2);
    }

    /// <summary>
    /// Drops the height, so that distances and directions are measured along the floor whatever the
    /// height of the ear or the clown.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A walkable spot 5 to 7 m from <paramref name="from"/> with walkable ground all the way to it.</summary>
    private Vector3 OpenSpotNear(Vector3 from)
    {
        var nav = _h.Engine.GetSystem<NavSystem>();
        var grid = nav.GridFor(from)!;
        // Tries 24 directions, 15 degrees apart, and in each of them 7 m, then 6, then 5, so the
        // first hit is the longest clear run in that direction.
        for (int a = 0; a < 360; a += 15)
            for (float d = 7f; d >= 5f; d -= 1f)
            {
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0f, MathF.Cos(a * MathF.PI / 180f));
                bool clear = true;
                // Samples the line every 0.25 m from 0.5 m out, 27 points for a 7 m run. One
                // blocked point rejects this distance, but a shorter one in the same direction may
                // still pass.
                for (float s = 0.5f; s <= d && clear; s += 0.25f) clear = grid.IsWalkable(from + dir * s);
                if (clear) return from + dir * d;
            }
        throw new InvalidOperationException("no open ground round the player");
    }

    /// <summary>Turns the view with the mouse, as a player does, until <paramref name="spot"/> lies straight behind.</summary>
    private void TurnAwayFrom(Vector3 spot)
    {
        // The turn is judged by the audio listener, not by the player's body, because the side in
        // a caption depends on where the ear faces.
        var ear = _h.Engine.GetSystem<AudioSystem>().Listener!.Transform;
        for (int i = 0; i < 600; i++)
        {
            var away = Vector3.Normalize(Flat(ear.Position - spot));
            var ahead = Vector3.Normalize(Flat(ear.Forward));
            // The sign of the cross product picks the way to turn. Facing +Z with the goal at +X
            // gives 0 * 0 - 1 * 1 = -1, so the mouse moves by +12, to the right.
            float cross = ahead.X * away.Z - ahead.Z * away.X, dot = Vector3.Dot(ahead, away);
            // A dot product of 0.97 is about 14 degrees off. The mouse is stopped before the three
            // settling frames, so the view doesn't turn on past the goal.
            if (dot > 0.97f) { In.MouseDelta = Vector2.Zero; _h.Frames(3); return; }
            In.MouseDelta = new Vector2(cross > 0f ? -12f : 12f, 0f);
            _h.Frames(1);
        }
        throw new InvalidOperationException("the view did not turn");
    }

    [Fact]
    public void A_clown_walking_up_behind_the_player_is_captioned_from_behind_and_falls_silent_when_it_dies()
    {
        Story(3);
        _h.Seconds(1.2f);
        Assert.True(In.PointerCaptured);
        var player = _h.Obj("/Player").Transform;
        var spot = OpenSpotNear(player.Position);
        TurnAwayFrom(spot);
        var clown = GameManager.Instance!.levels[3].GetComponentsInChildren<EnemyClownScript>()[0];
        var steps = clown.GetComponent<ClownSteps>()!;
        Assert.Equal(0, steps.StepCount);                                       // far off in its own room, no step reached this caption
        clown.GetComponent<NavAgent>()!.Warp(spot);                             // it comes round the corner behind the player

        var seen = new HashSet<string>();
        int before = steps.StepCount;
        // Stops at the first matching caption, with 240 frames as the limit. Lines are gathered
        // over all these frames because a caption may come and go, and the text can hold several
        // lines at once.
        for (int i = 0; i < 240 && !seen.Contains("[BEHIND] FOOTSTEPS"); i++)
        {
            _h.Frames(1);
            foreach (var line in Shown.Split('\n')) seen.Add(line);
        }
        output.WriteLine($"captions: {string.Join(" | ", seen)}; steps {steps.StepCount - before}");
        Assert.Contains("[BEHIND] FOOTSTEPS", seen);
        Assert.True(steps.StepCount > before);
        Assert.True(Vector3.Distance(Flat(clown.Transform.Position), Flat(player.Position)) < Vector3.Distance(Flat(spot), Flat(player.Position)),
            "the clown did not walk toward the player");

        clown.damageFunc(10_000f);                                              // shot dead: not one step more
        // Read with no frame run since the fatal damage, so even a step in the very next frame
        // would fail the test.
        int dead = steps.StepCount;
        _h.Seconds(1.5f);
        Assert.Equal(dead, steps.StepCount);
    }

    [Fact]
    public void A_standing_clown_makes_no_steps_and_a_walking_one_one_a_stride_however_fast()
    {
        Story(3);
        _h.Seconds(1.2f);
        var clown = GameManager.Instance!.levels[3].GetComponentsInChildren<EnemyClownScript>()[0];
        var steps = clown.GetComponent<ClownSteps>()!;
        var agent = clown.GetComponent<NavAgent>()!;
        // Steps and metres walked over some seconds of its patrol.
        var points = clown.GetComponent<AINavigation>()!.points;
        (int Steps, float Metres) Walk(float seconds)
        {
            // Off to the farthest point of its patrol, so it walks the whole time.
            if (!agent.IsStopped) agent.SetDestination(points.MaxBy(p => Vector3.Distance(p.Position, clown.Transform.Position))!.Position);
            // Counts from here on, so each call to Walk reports its own steps and not those of an
            // earlier walk.
            int s = steps.StepCount;
            float metres = 0f;
            var last = Flat(clown.Transform.Position);
            for (int i = 0; i < seconds * 60; i++)
            {
                _h.Frames(1);
                var p = Flat(clown.Transform.Position);
                // Adds up the path frame by frame. The straight distance from start to end would
                // come out too short if the clown turned on its way, and the steps would then seem
                // too many.
                metres += Vector3.Distance(p, last);
                last = p;
            }
            return (steps.StepCount - s, metres);
        }

        agent.IsStopped = true;
        // Half a second to come to rest before measuring, since the next line demands exactly zero
        // metres as well as zero steps.
        _h.Seconds(0.5f);
        Assert.Equal((0, 0f), Walk(3f));
        agent.IsStopped = false;
        var walk = Walk(3f);
        agent.Speed *= 2f;
        var run = Walk(3f);
        output.WriteLine($"walking: {walk.Steps} steps in {walk.Metres:0.0} m; twice as fast: {run.Steps} steps in {run.Metres:0.0} m");
        // Guards the two range checks below: without real distance, and clearly more of it at
        // double speed, they would prove little about the stride.
        Assert.True(walk.Metres > 6f && run.Metres > 1.6f * walk.Metres, "the clown did not walk, or not faster");
        // Steps must equal distance over stride, give or take 1.5 for the part strides at both
        // ends. With a stride of 1.2 m, 7.2 m would mean 6 steps, and 5 to 7 would pass.
        Assert.InRange(walk.Steps, walk.Metres / steps.strideLength - 1.5f, walk.Metres / steps.strideLength + 1.5f);
        Assert.InRange(run.Steps, run.Metres / steps.strideLength - 1.5f, run.Metres / steps.strideLength + 1.5f);
    }

    [Fact]
    public void The_child_cries_now_and_then_until_the_bot_opens_the_cage_and_never_after()
    {
        Story(0);
        var audio = _h.Engine.GetSystem<AudioSystem>();
        var cries = new List<float>();
        // Stamped with the scaled clock, the same one that times the cage opening and the
        // captions, so the three can be compared directly.
        audio.SpatialSoundStarted += (_, clip, _) => { if (clip.Name.StartsWith("child_cry", StringComparison.Ordinal)) cries.Add((float)_h.Engine.Clock.ScaledTime); };
        var kid = GameManager.Instance!.levels[0].GetComponentInChildren<KidCry>()!;
        var captions = new List<(float Time, string Text)>();
        float opened = -1f;
        var bot = new Autoplayer(_h.Engine, _h.Host)
        {
            RunFrame = () =>
            {
                _h.Frames(1);
                float now = (float)_h.Engine.Clock.ScaledTime;
                // Taken before the caption check, so a caption first seen in the opening frame
                // gets the same time and counts as after the opening.
                if (opened < 0f && kid.Free) opened = now;
                // Records a caption only when it is visible and differs from the last one
                // recorded. One that merely stays up past the opening is therefore not entered
                // again with a later time.
                if (_h.Engine.Find("/GameCanvas/SoundCaptions/Text") is { ActiveInHierarchy: true } t
                    && t.GetComponent<TextElement>()!.GetText() is { Length: > 0 } text && (captions.Count == 0 || captions[^1].Text != text))
                    captions.Add((now, text));
            },
        };
        var result = bot.Play(300f);
        Assert.True(result.Won, result.Reason);
        _h.Seconds(8f);                                                          // the ending plays on

        output.WriteLine($"cries at {string.Join(", ", cries.Select(c => c.ToString("0.0")))}; cage open at {opened:0.0}");
        Assert.True(opened > 0f, "the cage was never opened");
        // Three cries give at least two gaps, so the check on the gaps below can't pass on an
        // empty list.
        Assert.True(cries.Count >= 3, "the child hardly cried");
        Assert.DoesNotContain(cries, c => c >= opened);
        // Pairs each cry with the next: cries at 5, 10 and 16 s give gaps of 5 and 6.
        var gaps = cries.Zip(cries.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 3.9f, 7.1f));                   // every few seconds, never a stream
        Assert.Contains(captions, c => c.Time < opened && c.Text.Contains("THE CHILD CRIES", StringComparison.Ordinal));
        Assert.DoesNotContain(captions, c => c.Time >= opened && c.Text.Contains("THE CHILD CRIES", StringComparison.Ordinal));
        Assert.False(kid.source!.IsPlaying);
    }

    /// <summary>The strongest period between 300 and 650 Hz of 60 ms of <paramref name="s"/> from <paramref name="at"/> seconds, in Hz.</summary>
    private static float PitchAt(float[] s, float at)
    {
        // The window is 60 ms long, and the samples must reach one longest lag beyond its end, or
        // the inner loop reads outside the array.
        int from = (int)(at * AudioSynth.Rate), n = AudioSynth.Rate * 6 / 100, best = 0;
        double bestSum = double.MinValue;
        // Autocorrelation: the shift at which the sound best matches itself is its period. At a
        // rate of 22050, lags 33 to 73 would be tried, and a best lag of 50 would mean 441 Hz.
        for (int lag = AudioSynth.Rate / 650; lag <= AudioSynth.Rate / 300; lag++)
        {
            double sum = 0;
            for (int i = from; i < from + n; i++) sum += s[i] * s[i + lag];
            if (sum > bestSum) { bestSum = sum; best = lag; }
        }
        return AudioSynth.Rate / (float)best;
    }

    /// <summary>Sign changes per second over a stretch: high for breath and hiss, low for a thump.</summary>
    private static float Crossings(float[] s, float from, float to)
    {
        int a = (int)(from * AudioSynth.Rate), b = Math.Min(s.Length, (int)(to * AudioSynth.Rate)), c = 0;
        // Zero counts as positive, so pure silence gives no crossings. A steady tone crosses twice
        // a period: 400 Hz gives about 800 a second.
        for (int i = a + 1; i < b; i++) if ((s[i] >= 0f) != (s[i - 1] >= 0f)) c++;
        return c / (to - from);
    }

    private static float Peak(string clip) => AudioSynth.Get(clip)!.Samples.Max(MathF.Abs);

    [Theory]
    [InlineData("child_cry1")]
    [InlineData("child_cry2")]
    public void The_cry_is_a_breath_then_a_voiced_sob_that_falls_in_pitch(string name)
    {
        var cry = AudioSynth.Get(name)!.Samples;
        float seconds = cry.Length / (float)AudioSynth.Rate;
        // Both windows lie in the sob, at 0.19 to 0.25 s and 0.36 to 0.42 s; the breath is
        // measured before them, up to 0.14 s.
        float early = PitchAt(cry, 0.19f), late = PitchAt(cry, 0.36f);
        float breath = Crossings(cry, 0.02f, 0.14f), voiced = Crossings(cry, 0.18f, 0.3f);
        output.WriteLine($"{name}: {seconds:0.00} s, pitch {early:0} Hz falling to {late:0} Hz; crossings {breath:0}/s in the breath, {voiced:0}/s in the sob");
        Assert.InRange(seconds, 1f, 2.5f);
        // Asks for a fall of more than a lag's rounding: from 500 Hz, the later pitch must be
        // below about 435.
        Assert.True(early > late * 1.15f, $"the sob does not fall ({early:0} Hz to {late:0} Hz)");
        Assert.InRange(early, 380f, 650f);                                     // a child's voice, not a man's or a whistle
        Assert.True(breath > 1.5f * voiced, "no breath drawn before the sob");
        Assert.True(Peak(name) < Peak("pistol") && Peak(name) > 1.5f * Peak("level_drone"));
    }

    [Theory]
    [InlineData("clown_step1")]
    [InlineData("clown_step2")]
    public void A_clown_step_is_a_short_low_thud_under_the_shots_and_over_the_players_own(string name)
    {
        var step = AudioSynth.Get(name)!.Samples;
        float seconds = step.Length / (float)AudioSynth.Rate;
        float crossings = Crossings(step, 0f, seconds);
        output.WriteLine($"{name}: {seconds:0.00} s, {crossings:0} crossings/s, peak {Peak(name):0.00}");
        Assert.InRange(seconds, 0.1f, 0.4f);
        // 400 crossings a second is what a tone of about 200 Hz gives, so hiss or a bright click
        // would exceed it.
        Assert.True(crossings < 400f, $"not a thud: {crossings:0} sign changes a second");
        Assert.True(Peak(name) < 0.5f * Peak("pistol"), "a step as loud as a shot");
        Assert.True(Peak(name) > Peak("footstep1"), "a clown's heavy tread under the player's own soft steps");
    }
}
