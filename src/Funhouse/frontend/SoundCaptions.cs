using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Frontend;

/// <summary>
/// Captions for the sounds that matter: a short line at the bottom of the view with the side the sound comes
/// from ("[LEFT] A CLOWN LAUGHS", "[BEHIND] FOOTSTEPS"), kept a few seconds, newest last. Only positioned
/// sounds within their hearing distance count, and none the listener's own object makes (the player's own steps are
/// not captioned), and only while the captions setting is on.
/// </summary>
public class SoundCaptions : Component
{
    /// <summary>How long a caption stays, in real seconds.</summary>
    public float showSeconds = 3f;
    /// <summary>At most this many lines at once; the oldest goes first.</summary>
    public int maxLines = 3;

    private readonly List<(string Text, float Until)> _lines = new();
    /// <summary>Height of one line on the backing, canvas units (the backing grows with the lines).</summary>
    public float lineHeight = 44f;

    private TextElement? _label;
    private Image? _backing;
    private RectTransform? _rect;
    private AudioSystem? _audio;
    private const string NotShown = "\u0000";
    private string _shown = NotShown;

    /// <summary>The caption text of a clip, or null when the sound is not captioned.</summary>
    public static string? TextOf(string clip) => clip switch
    {
        _ when clip.StartsWith("clown_laugh", StringComparison.Ordinal) => "A CLOWN LAUGHS",
        _ when clip.StartsWith("clown_hurt", StringComparison.Ordinal) => "A CLOWN CRIES OUT",
        "hammer" => "A CLOWN SWINGS ITS HAMMER",
        "fireball" => "A FIREBALL",
        _ when clip.StartsWith("footstep", StringComparison.Ordinal) || clip.StartsWith("run", StringComparison.Ordinal)
               || clip.StartsWith("crouch_step", StringComparison.Ordinal) || clip.StartsWith("clown_step", StringComparison.Ordinal) => "FOOTSTEPS",
        _ when clip.StartsWith("child_cry", StringComparison.Ordinal) || clip.StartsWith("kid_cry", StringComparison.Ordinal) => "THE CHILD CRIES",
        _ => null,
    };

    /// <summary>
    /// Where <paramref name="position"/> lies for a listener at <paramref name="at"/> facing
    /// <paramref name="forward"/> with <paramref name="right"/> to its right, in quarters: AHEAD, BEHIND, LEFT, RIGHT
    /// (height does not count).
    /// </summary>
    public static string SideOf(Vector3 position, Vector3 at, Vector3 forward, Vector3 right)
    {
        var d = position - at;
        float f = Vector3.Dot(d, forward), r = Vector3.Dot(d, right);
        if (MathF.Abs(f) < 1e-3f && MathF.Abs(r) < 1e-3f) return "HERE";
        if (MathF.Abs(r) > MathF.Abs(f)) return r > 0f ? "RIGHT" : "LEFT";
        return f >= 0f ? "AHEAD" : "BEHIND";
    }

    /// <summary>The lines on show now, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines.Select(l => l.Text).ToList();

    protected override void Awake()
    {
        _backing = GetComponent<Image>();
        _rect = GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        _audio = GameObject.Engine?.FindSystem<AudioSystem>();
        if (_audio != null) _audio.SpatialSoundStarted += Heard;
    }

    protected override void OnDisable()
    {
        if (_audio != null) _audio.SpatialSoundStarted -= Heard;
        _audio = null;
        _lines.Clear();
        Show();
    }

    private float Now => (float)(GameObject.Engine?.Clock.RealTime ?? 0.0);

    private void Heard(AudioSource source, AudioClip clip, Vector3 position)
    {
        if (!DesktopSettings.Captions || TextOf(clip.Name) is not { } what) return;
        var listener = _audio?.Listener?.Transform;
        if (listener != null && source.Transform.Root == listener.Root) return; // the player's own steps, jumps and shots
        // A sound too far off to be heard gets no line either (a clown walking at the far end of the level).
        if (listener != null && source.SpatialBlend >= 1f && Vector3.Distance(position, listener.Position) >= source.MaxDistance) return;
        string side = listener == null ? "HERE" : SideOf(position, listener.Position, listener.Forward, listener.Right);
        string line = $"[{side}] {what}";
        // The same sound again (steps, step after step) keeps its line where it is a while longer, so a steady
        // tread does not push a rarer sound off the list.
        int same = _lines.FindIndex(l => l.Text == line);
        if (same >= 0) { _lines[same] = (line, Now + showSeconds); return; }
        _lines.Add((line, Now + showSeconds));
        while (_lines.Count > Math.Max(1, maxLines)) _lines.RemoveAt(0);
        Show();
    }

    protected override void Update()
    {
        int before = _lines.Count;
        if (!DesktopSettings.Captions) _lines.Clear();
        float now = Now;
        for (int i = _lines.Count - 1; i >= 0; i--)
            if (_lines[i].Until <= now) _lines.RemoveAt(i);
        // The text changes only when a line goes (a new one shows where it is heard), so the frame builds no string.
        if (_lines.Count != before || _shown == NotShown) Show();
    }

    private void Show()
    {
        var text = string.Join("\n", _lines.Select(l => l.Text));
        if (text == _shown) return;
        _shown = text;
        _label ??= GetComponentInChildren<TextElement>(includeInactive: true);
        _label?.SetText(text);
        if (_backing != null) _backing.Enabled = _lines.Count > 0; // no empty box under the view
        if (_rect != null && _lines.Count > 0) _rect.Size = new Vector2(_rect.Size.X, 8f + lineHeight * _lines.Count);
    }
}
