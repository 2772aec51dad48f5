/*
 * Runs the shipped level through GameHarness and checks which sounds get a caption, the side each
 * caption names, and whether the resolution scale may adapt. Level writes the story settings and
 * loads the scene; a test then plays sounds at chosen places around the audio listener, steps some
 * frames and reads the caption text through Shown. Toggle changes a setting through the pause and
 * settings panels, as a player would. Two theories call SoundCaptions directly, without a level.
 * GameManager's static flags outlive a test, so they are cleared before and after each one.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Desktop;

/// <summary>Sound captions with their side, and the fixed or adaptive resolution, in the shipped level.</summary>
public sealed class CaptionTests : IDisposable
{
    private readonly GameHarness _h = new();
    private const string P = "/Panels/SettingsPanel";

    public CaptionTests() { GameManager.nextBool = false; GameManager.homeBool = false; Screen.Report(1280, 720); }
    /// <summary>
    /// xUnit calls this even when an assert has thrown, so a test that stops in the pause still
    /// puts the time scale back to 1. The engine is needed for that, hence the harness goes last.
    /// </summary>
    public void Dispose() { GameManager.nextBool = false; GameManager.homeBool = false; _h.Engine.Clock.TimeScale = 1f; _h.Dispose(); }

    /// <summary>
    /// The key is down for one frame and up for the next, so two taps of the same key in a row
    /// count as two presses.
    /// </summary>
    private void Tap(KeyCode k) { _h.Engine.Input.SetKey(k, true); _h.Frames(1); _h.Engine.Input.SetKey(k, false); _h.Frames(1); }
    private string Shown => _h.Get<TextElement>("/GameCanvas/SoundCaptions/Text").GetText();

    /// <summary>
    /// The settings are stored before the scene loads, so that it starts in story level 3, the same
    /// index ClownAndEar uses in levels.
    /// </summary>
    private void Level()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        _h.Load(Scenes.MainScene).Frames(2);
    }

    /// <summary>Opens the settings from the pause panel, clicks a toggle, and goes back into the level.</summary>
    private void Toggle(string which)
    {
        Tap(KeyCode.Escape);
        _h.Click("/Panels/PausePanel/Box/Settings");
        _h.Frames(1);
        _h.Click($"{P}/Box/{which}");
        // The first Escape leaves the settings panel for the pause panel, the second resumes play;
        // the time scale of 1 proves that both arrived.
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Call it only after Level: it relies on a current GameManager and on an audio listener being
    /// there.
    /// </summary>
    private (EnemyClownScript Clown, Transform Ear) ClownAndEar()
    {
        var clown = GameManager.Instance!.levels[3].GetComponentsInChildren<EnemyClownScript>()[0];
        var ear = _h.Engine.GetSystem<AudioSystem>().Listener!.Transform;
        return (clown, ear);
    }

    [Fact]
    public void Captions_are_off_by_default_and_once_on_name_the_sound_and_its_side()
    {
        Level();
        var (clown, ear) = ClownAndEar();
        clown.Transform.Position = ear.Position - ear.Right * 6f;
        clown.clownLaugh!.Play();
        _h.Frames(1);
        Assert.Equal("", Shown);                                                  // off unless chosen
        Assert.False(_h.Get<Image>("/GameCanvas/SoundCaptions").Enabled);         // and no empty backing

        Toggle("Captions");
        Assert.True(DesktopSettings.Captions);
        // Toggle has run several frames since the clown was placed, so it is put back 6 units to
        // the left before it laughs again.
        clown.Transform.Position = ear.Position - ear.Right * 6f;
        clown.clownLaugh!.Play();
        _h.Frames(1);
        Assert.Equal("[LEFT] A CLOWN LAUGHS", Shown);
        Assert.True(_h.Get<Image>("/GameCanvas/SoundCaptions").Enabled);

        // The laugh keeps [LEFT] although its clown now stands behind: a caption's side is not
        // updated when the source moves.
        clown.Transform.Position = ear.Position - ear.Forward * 5f;               // it gets behind the player and is hit
        clown.damageFunc(1f);
        _h.Frames(1);
        Assert.Equal("[LEFT] A CLOWN LAUGHS\n[BEHIND] A CLOWN CRIES OUT", Shown);

        _h.Seconds(3.5f);                                                         // a few seconds, then gone
        Assert.DoesNotContain("A CLOWN LAUGHS", Shown);

        // The player's own steps are not captioned (they are not placed in the world). The clowns would come for
        // the player, and their steps would be; they die first.
        foreach (var c in GameManager.Instance!.levels[3].GetComponentsInChildren<EnemyClownScript>()) c.damageFunc(10_000f);
        // The deaths bring captions of their own; they must run out before the text can be
        // expected empty.
        _h.Seconds(3.5f);
        Assert.Equal("", Shown);
        _h.Engine.Input.SetKey(KeyCode.W, true);
        _h.Seconds(1.5f);
        _h.Engine.Input.SetKey(KeyCode.W, false);
        var stepSounds = _h.Obj("/Player").GetComponentsInChildren<AudioSource>(includeInactive: true).Where(a => a.Name == "Step Audio");
        Assert.Contains(stepSounds, a => a.PlayCount > 0);                        // they did play
        Assert.DoesNotContain("FOOTSTEPS", Shown);
    }

    [Theory]
    [InlineData("clown_laugh2", "A CLOWN LAUGHS")]
    [InlineData("clown_hurt1", "A CLOWN CRIES OUT")]
    [InlineData("hammer", "A CLOWN SWINGS ITS HAMMER")]
    [InlineData("fireball", "A FIREBALL")]
    [InlineData("footstep3", "FOOTSTEPS")]
    [InlineData("run1", "FOOTSTEPS")]
    [InlineData("clown_step2", "FOOTSTEPS")]
    [InlineData("child_cry1", "THE CHILD CRIES")]
    [InlineData("pistol", null)]
    [InlineData("level_drone", null)]
    public void Which_sounds_get_a_caption(string clip, string? text) => Assert.Equal(text, SoundCaptions.TextOf(clip));

    /// <summary>
    /// The sound lies 6 units above the listener in each case, so height must not count. The larger
    /// of the two offsets decides: 3 to the left and 4 back gives BEHIND, while 4 to the right and
    /// 1 ahead gives RIGHT.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, "AHEAD")]
    [InlineData(0f, -5f, "BEHIND")]
    [InlineData(4f, 1f, "RIGHT")]
    [InlineData(-4f, -1f, "LEFT")]
    [InlineData(-3f, -4f, "BEHIND")]
    [InlineData(0f, 0f, "HERE")]
    public void The_side_is_the_quarter_the_sound_lies_in(float right, float ahead, string side)
        => Assert.Equal(side, SoundCaptions.SideOf(new Vector3(10 + right, 7, 20 + ahead), new Vector3(10, 1, 20), Vector3.UnitZ, Vector3.UnitX));

    [Fact]
    public void Positioned_footsteps_and_a_fireball_in_the_level_are_captioned_from_their_side()
    {
        _h.Store.SetString(DesktopSettings.CaptionsKey, "on");
        Level();
        var ear = _h.Engine.GetSystem<AudioSystem>().Listener!.Transform;
        var steps = new GameObject("Steps", _h.Engine.ActiveScene);
        steps.Transform.Position = ear.Position - ear.Forward * 4f;
        var source = steps.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.PlayOneShot(AudioSynth.Get("footstep2"));
        source.Clip = AudioSynth.Get("fireball");
        // The source moves before any frame has run, yet the footstep must still read [BEHIND]:
        // the side belongs to the moment a sound is started.
        steps.Transform.Position = ear.Position + ear.Right * 8f;
        source.Play();
        _h.Frames(1);
        Assert.Equal("[BEHIND] FOOTSTEPS\n[RIGHT] A FIREBALL", Shown);
    }

    [Fact]
    public void Resolution_scale_is_adaptive_by_default_and_fixed_at_full_when_chosen()
    {
        Level();
        var render = _h.Engine.GetSystem<RenderSystem>();
        Assert.True(render.AdaptiveAllowed);
        Toggle("ResolutionScale");
        Assert.False(render.AdaptiveAllowed);
        Assert.Equal("fixed", _h.Store.GetString(DesktopSettings.ScaleKey));
        Assert.Equal("RESOLUTION: FIXED (FULL)", _h.Get<TextElement>($"{P}/Box/ResolutionScale/Label").GetText());

        // The render system is fetched anew after the load, so the check reads the one now in use.
        _h.Load(Scenes.MainScene); _h.Frames(2);                                  // a restart of the level keeps it
        Assert.False(_h.Engine.GetSystem<RenderSystem>().AdaptiveAllowed);
    }
}
