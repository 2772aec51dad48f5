/*
 * Plays the audio system's sources and one-shots through raylib, behind an interface that
 * AudioSystem holds as null when there is no sound. Each clip is uploaded once and its handle kept
 * in the clip's DeviceData; a source plays an alias of that sound, kept in its Voice, while
 * one-shot aliases belong to the device until Tick frees them. Open must succeed before anything
 * is played, and a module initialiser ties opening to the game window.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Funhouse.Platform;

/// <summary>Where mixed sources go: raylib's device in the window host; nothing at all headless.</summary>
internal interface IAudioDevice : IDisposable
{
    bool Open();
    void Start(AudioSource s);
    void StartPaused(AudioSource s);
    void Pause(AudioSource s);
    void Resume(AudioSource s);
    void Stop(AudioSource s);
    void Looped(AudioSource s);
    /// <summary>Volume, pan and pitch of a playing source.</summary>
    void Update(AudioSource s);
    void OneShot(AudioClip clip, float volume, float pan, float pitch);
    void SetOneShotsPaused(bool paused);
    void Tick();
}

/// <summary>
/// raylib's audio device: one loaded sound per clip, one alias of it per playing source (so sources that
/// share a clip play independently), and a small pool of aliases for one-shots.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Sound> _clips = new();
    /// <summary>
    /// The flag is needed because raylib reports a paused sound as not playing, so Tick could not
    /// tell it from a finished one.
    /// </summary>
    private readonly List<(Sound Alias, bool Paused)> _shots = new();
    private bool _open;

    public bool Open()
    {
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (_open) Log.Info("audio: playing through the sound device");
        return _open;
    }

    /// <summary>
    /// Uploads the clip on first use and returns the cached handle afterwards. Samples are clamped,
    /// then scaled to 16 bits: 0.5 becomes 16000, and 1.7 becomes 32000 instead of overflowing.
    /// </summary>
    private Sound BaseSound(AudioClip clip)
    {
        if (clip.DeviceData is Sound s) return s;
        int n = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, n), sizeof(short));
        for (int i = 0; i < n; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32000f);
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave has converted the samples into its own buffer, so this one can go.
        NativeMemory.Free(data);
        clip.DeviceData = sound;
        _clips.Add(sound);
        return sound;
    }

    private Sound? VoiceOf(AudioSource s) => s.Voice is Sound v ? v : null;

    /// <summary>
    /// Stops first, because overwriting Voice would lose the only handle to the earlier alias.
    /// </summary>
    private Sound MakeVoice(AudioSource s)
    {
        Stop(s);
        var alias = Raylib.LoadSoundAlias(BaseSound(s.Clip!));
        s.Voice = alias;
        return alias;
    }

    public void Start(AudioSource s)
    {
        if (s.Clip == null) return;
        var v = MakeVoice(s);
        Apply(s, v);
        Raylib.PlaySound(v);
    }

    /// <summary>
    /// Plays and pauses at once, so that a source started during the global pause has a voice for
    /// Resume to continue.
    /// </summary>
    public void StartPaused(AudioSource s)
    {
        if (s.Clip == null) return;
        var v = MakeVoice(s);
        Apply(s, v);
        Raylib.PlaySound(v);
        Raylib.PauseSound(v);
    }

    public void Pause(AudioSource s) { if (VoiceOf(s) is { } v) Raylib.PauseSound(v); }

    public void Resume(AudioSource s)
    {
        // Without a voice there is nothing to continue, so the clip starts from its beginning.
        if (VoiceOf(s) is { } v) Raylib.ResumeSound(v);
        else Start(s);
    }

    public void Stop(AudioSource s)
    {
        if (VoiceOf(s) is not { } v) return;
        Raylib.StopSound(v);
        Raylib.UnloadSoundAlias(v);
        s.Voice = null;
    }

    public void Looped(AudioSource s)
    {
        // raylib sounds do not loop by themselves: start the voice again at each wrap.
        if (VoiceOf(s) is { } v) { Raylib.StopSound(v); Raylib.PlaySound(v); }
    }

    public void Update(AudioSource s)
    {
        if (VoiceOf(s) is { } v) Apply(s, v);
    }

    private static void Apply(AudioSource s, Sound v)
    {
        Raylib.SetSoundVolume(v, s.EffectiveVolume);
        Raylib.SetSoundPitch(v, MathF.Max(0.05f, s.Pitch));
        // Maps pan from -1..1 onto raylib's 0..1, reversed: 0 gives the centre 0.5, and 0.8 gives
        // 0.1.
        Raylib.SetSoundPan(v, 0.5f - s.Pan * 0.5f);
    }

    /// <summary>
    /// Volume, pan and pitch are fixed here; later changes to the source do not reach a one-shot
    /// already playing.
    /// </summary>
    public void OneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        var alias = Raylib.LoadSoundAlias(BaseSound(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, MathF.Max(0.05f, pitch));
        Raylib.SetSoundPan(alias, 0.5f - pan * 0.5f);
        Raylib.PlaySound(alias);
        _shots.Add((alias, false));
    }

    public void SetOneShotsPaused(bool paused)
    {
        for (int i = 0; i < _shots.Count; i++)
        {
            if (paused) Raylib.PauseSound(_shots[i].Alias); else Raylib.ResumeSound(_shots[i].Alias);
            _shots[i] = (_shots[i].Alias, paused);
        }
    }

    public void Tick()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (_shots[i].Paused || Raylib.IsSoundPlaying(_shots[i].Alias)) continue;
            Raylib.UnloadSoundAlias(_shots[i].Alias);
            _shots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        // Aliases share the sample data of their base sound, so they are unloaded before it.
        foreach (var (a, _) in _shots) Raylib.UnloadSoundAlias(a);
        _shots.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c);
        _clips.Clear();
        // Clears the stale handles, so that a device opened later uploads these clips again.
        foreach (var clip in AudioSynth.Cached) clip.DeviceData = null;
        Raylib.CloseAudioDevice();
        _open = false;
    }

#pragma warning disable CA2255 // the audio device follows the game window
    [ModuleInitializer]
    internal static void FollowWindow()
#pragma warning restore CA2255
    {
        WindowHost.WindowOpened += () =>
        {
            // Comes first so that systems initialised from now on open the device themselves.
            AudioSystem.NoteWindowOpened();
            // A system made before the window opened picks the device up now.
            var sys = Engine.Current?.FindSystem<AudioSystem>();
            sys?.DeviceAfterWindow();
        };
    }
}
