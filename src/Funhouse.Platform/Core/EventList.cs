namespace Funhouse.Platform;

/// <summary>One callback of an editor-bound event list: an operation on a target, with at most one argument.</summary>
public sealed class EventBinding
{
    public GameObject? Target { get; set; }
    /// <summary>The component whose operation is called; null for operations of the object itself (set-active).</summary>
    public Component? Component { get; set; }
    public string Operation { get; set; } = "";
    public object? Argument { get; set; }
    public bool HasArgument { get; set; }
    /// <summary>The resolved call, built once when the binding is resolved.</summary>
    internal Action? Call;

    public EventBinding Clone() => new()
    {
        Target = Target, Component = Component, Operation = Operation, Argument = Argument, HasArgument = HasArgument,
    };
}

/// <summary>An editor-bound event list: callbacks set in scene data, called in order.</summary>
public sealed class EventList
{
    public List<EventBinding> Bindings { get; } = new();

    public int Count => Bindings.Count;

    /// <summary>Adds a callback from code (tests, platform widgets).</summary>
    public void AddListener(Action call) => Bindings.Add(new EventBinding { Operation = "<code>", Call = call });
    public void RemoveAllListeners() => Bindings.Clear();

    public void Invoke()
    {
        for (int i = 0; i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            if (b.Call == null && !EventBindings.Resolve(b, out var err))
            {
                Log.Error($"event binding '{b.Operation}' on '{b.Target?.Path}' cannot be called: {err}");
                continue;
            }
            try { b.Call!(); }
            catch (Exception ex)
            {
                Log.Error($"event binding '{b.Operation}' on '{b.Target?.Path}' failed: {ex.GetType().Name}: {ex.Message}");
                if (Engine.Current?.RethrowComponentExceptions == true) throw;
            }
        }
    }
}
