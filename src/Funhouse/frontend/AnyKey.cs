using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>Runs its event list when any key goes down while its object is shown ("press any key").</summary>
public class AnyKey : Component
{
    public EventList onKey = new();

    protected override void Update()
    {
        if (Input.AnyKeyDown) onKey.Invoke();
    }
}
