using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>
/// Runs its event list the first time it is asked to and never again: a milestone that the player can reach
/// more than once (a door that opens, shuts and opens again) moves the level on only once.
/// </summary>
public class FirstTimeEvent : Component
{
    public EventList UE = new();
    private bool done;

    /// <summary>Whether the milestone has been reached.</summary>
    public bool Done => done;

    public void firstTimeFunc()
    {
        if (done) return;
        done = true;
        UE.Invoke();
    }
}
