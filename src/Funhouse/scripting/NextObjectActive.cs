using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>Runs its events on request; the player runs the same list when picking up a gem.</summary>
public class NextObjectActive : Component
{
    public EventList UE = new();

    public void nextActiveFunc() => UE.Invoke();
}
