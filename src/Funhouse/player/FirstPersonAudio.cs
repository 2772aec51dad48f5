using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Step, run and crouch-walk loops while the body moves on the ground; landing, jump and crouch sounds on their events.</summary>
public class FirstPersonAudio : Component
{
    public FirstPersonMovement? character;
    public GroundCheck? groundCheck;
    public AudioSource? stepAudio;
    public AudioSource? runningAudio;
    /// <summary>Horizontal distance per physics step below which the body counts as standing.</summary>
    public float velocityThreshold = 0.01f;
    public Vector2 lastCharacterPosition;
    public AudioSource? landingAudio;
    public AudioClip?[] landingSFX = [];
    public Jump? jump;
    public AudioSource? jumpAudio;
    public AudioClip?[] jumpSFX = [];
    public Crouch? crouch;
    public AudioSource? crouchStartAudio;
    public AudioSource? crouchedAudio;
    public AudioSource? crouchEndAudio;
    public AudioClip?[] crouchStartSFX = [];
    public AudioClip?[] crouchEndSFX = [];

    /// <summary>The world x and z of the character.</summary>
    public Vector2 CurrentCharacterPosition
    {
        get
        {
            var p = character!.Transform.Position;
            return new Vector2(p.X, p.Z);
        }
    }

    public AudioSource?[] MovingAudios => [stepAudio, runningAudio, crouchedAudio];

    protected override void Awake()
    {
        character ??= GetComponentInParent<FirstPersonMovement>();
        groundCheck ??= (Transform.Parent ?? Transform).GameObject.GetComponentInChildren<GroundCheck>();
        jump ??= GetComponentInParent<Jump>();
        crouch ??= GetComponentInParent<Crouch>();
        stepAudio ??= GetOrCreateAudioSource("Step Audio");
        runningAudio ??= GetOrCreateAudioSource("Running Audio");
        landingAudio ??= GetOrCreateAudioSource("Landing Audio");
        if (jump != null) jumpAudio ??= GetOrCreateAudioSource("Jump audio");
        if (crouch != null)
        {
            crouchStartAudio ??= GetOrCreateAudioSource("Crouch Start Audio");
            crouchedAudio ??= GetOrCreateAudioSource("Crouched Audio");
            crouchEndAudio ??= GetOrCreateAudioSource("Crouch End Audio");
        }
    }

    protected override void OnEnable() => SubscribeToEvents();
    protected override void OnDisable() => UnsubscribeToEvents();

    protected override void FixedUpdate()
    {
        if (character == null) return;
        float d = Vector2.Distance(CurrentCharacterPosition, lastCharacterPosition);
        AudioSource? play = null;
        if (d >= velocityThreshold && groundCheck != null && groundCheck.isGrounded)
        {
            if (crouch != null && crouch.IsCrouched) play = crouchedAudio;
            else if (character.IsRunning) play = runningAudio;
            else play = stepAudio;
        }
        SetPlayingMovingAudio(play);
        lastCharacterPosition = CurrentCharacterPosition;
    }

    /// <summary>Pauses every moving sound but <paramref name="audioToPlay"/>, which starts if it is not playing.</summary>
    public void SetPlayingMovingAudio(AudioSource? audioToPlay)
    {
        // The three sources by name, not through MovingAudios: this runs every physics step and must not allocate.
        PauseUnless(stepAudio, audioToPlay);
        PauseUnless(runningAudio, audioToPlay);
        PauseUnless(crouchedAudio, audioToPlay);
        if (audioToPlay != null && !audioToPlay.IsPlaying) audioToPlay.Play();
    }

    private static void PauseUnless(AudioSource? audio, AudioSource? keep)
    {
        if (audio != null && audio != keep) audio.Pause();
    }

    public void PlayLandingAudio() => PlayRandomClip(landingAudio, landingSFX);
    public void PlayJumpAudio() => PlayRandomClip(jumpAudio, jumpSFX);
    public void PlayCrouchStartAudio() => PlayRandomClip(crouchStartAudio, crouchStartSFX);
    public void PlayCrouchEndAudio() => PlayRandomClip(crouchEndAudio, crouchEndSFX);

    public void SubscribeToEvents()
    {
        if (groundCheck != null) groundCheck.Grounded += PlayLandingAudio;
        if (jump != null) jump.Jumped += PlayJumpAudio;
        if (crouch != null)
        {
            crouch.CrouchStart += PlayCrouchStartAudio;
            crouch.CrouchEnd += PlayCrouchEndAudio;
        }
    }

    public void UnsubscribeToEvents()
    {
        if (groundCheck != null) groundCheck.Grounded -= PlayLandingAudio;
        if (jump != null) jump.Jumped -= PlayJumpAudio;
        if (crouch != null)
        {
            crouch.CrouchStart -= PlayCrouchStartAudio;
            crouch.CrouchEnd -= PlayCrouchEndAudio;
        }
    }

    /// <summary>
    /// A random clip of <paramref name="clips"/> on <paramref name="audio"/>; with two or more clips never the one
    /// the source already holds, so no clip plays twice in a row.
    /// </summary>
    private static void PlayRandomClip(AudioSource? audio, AudioClip?[]? clips)
    {
        if (audio == null || clips == null || clips.Length == 0) return;
        int i = Objects.RandomRange(0, clips.Length);
        // Re-pick only while another clip exists: an array of one clip repeated would otherwise never end.
        if (clips.Length >= 2 && Array.Exists(clips, c => c != audio.Clip))
            while (clips[i] == audio.Clip) i = Objects.RandomRange(0, clips.Length);
        audio.Clip = clips[i];
        audio.Play();
    }

    /// <summary>The first audio source among the children on an object of that name, or a new fully 3D one.</summary>
    public AudioSource GetOrCreateAudioSource(string name)
    {
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true))
            if (source.Name == name) return source;
        var go = new GameObject(name, null);
        var created = go.AddComponent<AudioSource>();
        created.SpatialBlend = 1f;
        created.PlayOnAwake = false;
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return created;
    }
}
