using System.Numerics;
using Funhouse.Platform.Data;

namespace Funhouse.Platform;

/// <summary>A sound: mono samples made by the game's synthesiser (see <see cref="AudioSynth"/>).</summary>
public sealed class AudioClip
{
    public string Name { get; init; } = "";
    /// <summary>Seconds.</summary>
    public float Length { get; init; }
    public int SampleRate { get; init; } = AudioSynth.Rate;
    /// <summary>Mono samples in −1..1.</summary>
    public float[] Samples { get; init; } = [];
    /// <summary>Set by the playback device: its handle for this clip.</summary>
    internal object? DeviceData;
    public override string ToString() => Name;

    public static AudioClip FromSamples(string name, float[] samples, int rate = AudioSynth.Rate)
        => new() { Name = name, Samples = samples, SampleRate = rate, Length = samples.Length / (float)rate };
}

/// <summary>
/// Plays one clip at a time. <see cref="Pause"/> keeps the position and <see cref="Play"/> resumes a paused
/// source where it stopped (a stopped or finished one starts from the beginning). Position advances in real
/// time, whether or not a sound device exists, and stands still while <see cref="AudioSystem.Paused"/> is set.
/// </summary>
public class AudioSource : Component
{
    private AudioClip? _clip;
    public AudioClip? Clip
    {
        get => _clip;
        set { if (_clip == value) return; _clip = value; if (IsPlaying || IsPaused) StopInternal(); }
    }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    /// <summary>0 = flat, 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>Which volume setting scales it besides the master volume: music or effects (everything else).</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;
    /// <summary>Full volume up to this distance from the listener.</summary>
    public float MinDistance { get; set; } = 1.5f;
    /// <summary>Silent beyond this distance.</summary>
    public float MaxDistance { get; set; } = 40f;

    [RuntimeOnly] public bool IsPlaying { get; protected set; }
    [RuntimeOnly] public bool IsPaused { get; private set; }
    [RuntimeOnly] public int PlayCount { get; protected set; }
    /// <summary>Playback position in the clip, seconds.</summary>
    [RuntimeOnly] public float Time { get; set; }
    /// <summary>Volume after master volume and distance, as last mixed (0..1).</summary>
    [RuntimeOnly] public float EffectiveVolume { get; internal set; }
    [RuntimeOnly] public float Pan { get; internal set; }

    internal object? Voice; // device handle while playing
    private AudioSystem? _system;

    private AudioSystem? System => _system ??= GameObject?.Engine?.GetSystem<AudioSystem>();

    internal override void PlatformEnable()
    {
        System?.Add(this);
        if (PlayOnAwake && !IsPlaying) Play(); // as each time the source is enabled
    }

    internal override void PlatformDisable()
    {
        StopInternal();
        _system?.Remove(this);
    }

    public virtual void Play()
    {
        PlayCount++;
        if (_clip == null) { IsPlaying = false; return; }
        if (GameObject?.Engine != null && !IsActiveAndEnabled) return; // a source on an inactive object stays silent
        if (IsPaused) { IsPaused = false; IsPlaying = true; System?.DeviceResume(this); return; }
        Time = 0f;
        IsPlaying = true;
        System?.DeviceStart(this);
        System?.NoteStarted(this, _clip);
    }

    /// <summary>Plays a clip once over whatever this source plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        System?.DeviceOneShot(this, clip, volumeScale);
        if (GameObject?.Engine?.AudioPaused != true) System?.NoteStarted(this, clip);
    }

    public virtual void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        System?.DevicePause(this);
    }

    public void UnPause() { if (IsPaused) Play(); }

    public virtual void Stop() => StopInternal();

    private void StopInternal()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        _system?.DeviceStop(this);
    }

    /// <summary>Advances the position by <paramref name="dt"/> real seconds; a clip that ends stops (or wraps when looping).</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying || _clip == null) return;
        Time += dt * MathF.Max(0f, Pitch);
        float len = _clip.Length;
        if (Time < len) return;
        if (Loop && len > 0f) { Time %= len; _system?.DeviceLooped(this); }
        else { IsPlaying = false; Time = 0f; _system?.DeviceStop(this); }
    }
}

/// <summary>Where the game hears from; usually on the camera. The first enabled one counts.</summary>
public class AudioListener : Component
{
    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<AudioSystem>().AddListener(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<AudioSystem>()?.RemoveListener(this);
}

/// <summary>Lets scene data name a synthesised clip.</summary>
public sealed class AudioClipResolver : IAssetResolver
{
    public bool CanResolve(Type type) => type == typeof(AudioClip);

    public object? Resolve(string name, Type type, out string? error)
    {
        var clip = AudioSynth.Get(name);
        error = clip == null ? $"no sound named \"{name}\" (the synthesiser makes: {string.Join(", ", AudioSynth.Names)})" : null;
        return clip;
    }
}

/// <summary>The volume groups of the settings: every source is in one, scaled by it and by the master volume.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// Audio: the sources of the scene, the listener, the global pause and the volumes ("MasterVolume",
/// "MusicVolume", "EffectsVolume" settings, 0..1; unset means full volume, a stored value at or below 0.001
/// is silence). Plays through raylib's device once the game window is open;
/// without a window or a device everything runs silently while the sources' state still advances.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const string MasterVolumeKey = "MasterVolume", MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";
    /// <summary>What a volume of 0 is stored as: a stored 0 reads as unset (full volume) in older saves.</summary>
    public const float StoredSilence = 0.0001f;
    public override int Order => 60;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private bool _paused;
    private float _master = 1f, _music = 1f, _effects = 1f;
    private IAudioDevice? _device;
    private static bool _windowOpen;
    private static bool _silentNoted;

    /// <summary>The global audio pause of the running engine (the same flag as <see cref="GlobalAudio.Paused"/>): every source stands still while it is set.</summary>
    public static bool Paused
    {
        get => Engine.Current?.AudioPaused ?? false;
        set { var e = Engine.Current; if (e == null) return; e.AudioPaused = value; e.FindSystem<AudioSystem>()?.SetPaused(value); }
    }

    /// <summary>Master volume, 0..1 (0 is silence). Setting it stores the setting.</summary>
    public float MasterVolume { get => _master; set => _master = Store(MasterVolumeKey, value); }
    /// <summary>Music volume, 0..1, under the master volume.</summary>
    public float MusicVolume { get => _music; set => _music = Store(MusicVolumeKey, value); }
    /// <summary>Effects volume (everything that is not music), 0..1, under the master volume.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Store(EffectsVolumeKey, value); }

    private float Store(string key, float value)
    {
        float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        Engine.Services.Settings.SetFloat(key, Math.Max(v, StoredSilence));
        return v <= 0.001f ? 0f : v;
    }

    /// <summary>
    /// Raised when a positioned source (spatial blend above 0) starts a clip from its beginning, played or as a
    /// one-shot: the source, the clip, and where the source stood. Resuming a paused source does not raise it.
    /// </summary>
    public event Action<AudioSource, AudioClip, Vector3>? SpatialSoundStarted;

    internal void NoteStarted(AudioSource s, AudioClip clip)
    {
        if (s.SpatialBlend <= 0f || SpatialSoundStarted is not { } started) return;
        started(s, clip, s.Transform.Position);
    }

    public IReadOnlyList<AudioSource> Sources => _sources;
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;
    /// <summary>Whether sound really reaches a device.</summary>
    public bool Audible => _device != null;

    internal static void NoteWindowOpened() => _windowOpen = true;

    protected internal override void Initialise()
    {
        ReadMasterVolume();
        if (_windowOpen) OpenDevice();
    }

    internal void DeviceAfterWindow() { if (_device == null) OpenDevice(); }

    private static void NoteSilent(string why)
    {
        if (_silentNoted) return;
        _silentNoted = true;
        Log.Info(why);
    }

    private void OpenDevice()
    {
        try
        {
            var dev = new RaylibAudioDevice();
            // Every clip is made on the synthesiser's worker (started at launch, or now), none in the middle of play.
            // The device plays once the worker is done: started at launch it is by the time the window is open, and
            // the first sounds come out on time (a device that starts playing while the worker still runs puts its
            // first sound out late against the next ones).
            var made = AudioSynth.PrepareInBackground();
            if (dev.Open()) { _device = dev; made.Wait(); }
            else NoteSilent("audio: no audio device, sound runs silently");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            NoteSilent("audio: no audio device, sound runs silently");
        }
    }

    private void ReadMasterVolume()
    {
        _master = Read(MasterVolumeKey);
        _music = Read(MusicVolumeKey);
        _effects = Read(EffectsVolumeKey);
    }

    private float Read(string key)
    {
        float v = Engine.Services.Settings.GetFloat(key);
        if (v == 0f) return 1f; // unset
        if (!float.IsFinite(v) || v < 0f || v > 1f)
        {
            Log.Error($"audio: the setting {key} = {v} is not a volume from 0 to 1; full volume instead");
            return 1f;
        }
        return v <= 0.001f ? 0f : v;
    }

    protected internal override void SceneBuilt(Scene scene) => ReadMasterVolume();

    private void SetPaused(bool value)
    {
        if (_paused == value) return;
        _paused = value;
        if (_device == null) return;
        foreach (var s in _sources)
            if (s.IsPlaying) { if (value) _device.Pause(s); else _device.Resume(s); }
        _device.SetOneShotsPaused(value);
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    protected internal override void Update(float dt)
    {
        if (_device == null && !_silentNoted) NoteSilent(_windowOpen ? "audio: no audio device, sound runs silently" : "audio: no window, sound runs silently");
        if (Engine.AudioPaused != _paused) SetPaused(Engine.AudioPaused);
        if (_paused) return;
        float real = Engine.Clock.UnscaledDeltaTime;
        var listener = Listener;
        Vector3 lp = default, lr = Vector3.UnitX;
        if (listener != null) { lp = listener.Transform.Position; lr = listener.Transform.Right; }
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            if (i >= _sources.Count) continue;
            var s = _sources[i];
            s.Advance(real);
            Mix(s, listener != null, lp, lr);
            if (s.IsPlaying) _device?.Update(s);
        }
        _device?.Tick();
    }

    private void Mix(AudioSource s, bool hasListener, Vector3 lp, Vector3 lr)
    {
        float v = s.Mute ? 0f : MathUtil.Clamp01(s.Volume) * _master * (s.Group == AudioGroup.Music ? _music : _effects);
        float pan = 0f;
        float blend = MathUtil.Clamp01(s.SpatialBlend);
        if (blend > 0f && hasListener)
        {
            var d = s.Transform.Position - lp;
            float dist = d.Length();
            float g = dist <= s.MinDistance ? 1f : s.MinDistance / dist;
            if (dist >= s.MaxDistance) g = 0f;
            else if (dist > s.MaxDistance * 0.8f) g *= (s.MaxDistance - dist) / (s.MaxDistance * 0.2f);
            v *= 1f + (g - 1f) * blend;
            if (dist > 1e-3f) pan = Vector3.Dot(d / dist, lr) * blend * 0.8f;
        }
        s.EffectiveVolume = v;
        s.Pan = pan;
    }

    internal void DeviceStart(AudioSource s) { if (!Engine.AudioPaused) _device?.Start(s); else _device?.StartPaused(s); }
    internal void DeviceResume(AudioSource s) { if (!Engine.AudioPaused) _device?.Resume(s); }
    internal void DevicePause(AudioSource s) => _device?.Pause(s);
    internal void DeviceStop(AudioSource s) => _device?.Stop(s);
    internal void DeviceLooped(AudioSource s) => _device?.Looped(s);
    internal void DeviceOneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (_device == null || Engine.AudioPaused) return;
        Mix(s, Listener != null, Listener?.Transform.Position ?? default, Listener?.Transform.Right ?? Vector3.UnitX);
        _device.OneShot(clip, s.EffectiveVolume * MathUtil.Clamp01(scale), s.Pan, s.Pitch);
    }

    public override void Dispose() { _device?.Dispose(); _device = null; }
}
