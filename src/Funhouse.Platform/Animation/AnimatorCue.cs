namespace Funhouse.Platform;

/// <summary>
/// Lets event lists in scene data (a cutscene's sequence, a button) set an animation controller's booleans,
/// which take two arguments and so cannot be called from a list directly: `On("Attack")`, `Off("Attack")`.
/// </summary>
public class AnimatorCue : Component
{
    /// <summary>The controller to set; the one on this object when empty.</summary>
    public Animator? target;

    private Animator? Target => target ?? GetComponent<Animator>();

    public void On(string parameter) => Target?.SetBool(parameter, true);
    public void Off(string parameter) => Target?.SetBool(parameter, false);
}
