using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>Runs its events when an object with the chosen tag enters its trigger volume.</summary>
public class TriggerEvent : Component
{
    public EventList triggerEvent = new();
    /// <summary>The tag of the objects that set it off.</summary>
    public string TriggerString = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == TriggerString) triggerEvent.Invoke();
    }
}
