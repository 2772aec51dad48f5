using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;

namespace Funhouse.Frontend;

/// <summary>
/// A small key hint beside an offer or the hand icon ("E  OPEN THE DOOR"): the action's key as the settings
/// have it and, with a player set, what using the object in view does. Shown only outside touch mode (its
/// object carries the desktop-only marker in scene data).
/// </summary>
public class KeyHint : Component
{
    /// <summary>The rebindable action whose key is shown ("USE", "RELOAD OFFER").</summary>
    public string action = "USE";
    /// <summary>When set, the hint names what the hand would do with the object it points at.</summary>
    public PlayerScript? player;

    private TextElement? _label;
    private string _shown = "";
    private KeyCode _key;
    private GameObject? _target;

    protected override void Awake() => _label = GetComponent<TextElement>();

    protected override void Update()
    {
        if (_label == null) return;
        var key = DesktopSettings.KeyOf(action);
        var target = player?.rayDetectObject;
        if (key == _key && ReferenceEquals(target, _target) && _shown.Length > 0) return;
        _key = key; _target = target;
        var name = DesktopSettings.KeyName(key);
        _shown = player == null ? name : $"{name}  {Verb(target?.Tag)}";
        _label.SetText(_shown);
    }

    public static string Verb(string? tag) => tag switch
    {
        Tags.Door => "OPEN THE DOOR",
        Tags.CageDoor => "OPEN THE CAGE",
        Tags.Key => "TAKE THE KEY",
        Tags.CageKey => "TAKE THE CAGE KEY",
        Tags.Gem => "TAKE THE GEM",
        Tags.GemCircle => "FEED THE GEM",
        Tags.SummonCircle => "START THE SUMMONING",
        Tags.Gun => "TAKE THE GUN",
        _ => "USE",
    };
}
