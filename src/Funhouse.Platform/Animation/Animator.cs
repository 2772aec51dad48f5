namespace Funhouse.Platform;

/// <summary>An animation controller: boolean and trigger parameters and states played by name.</summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();
    [RuntimeOnly] public string? CurrentState { get; protected set; }

    public virtual void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public virtual void SetTrigger(string name) => _triggers.Add(name);
    public virtual void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public virtual void Play(string state) => CurrentState = state;
}
