using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>A summon circle: brings a set of clowns into play at once.</summary>
public class SummonClownsCircle : Component
{
    public GameObject[] clowns = [];
    public EventList UE = new();

    public void summonClowns()
    {
        foreach (var c in clowns) c?.SetActive(true);
        UE.Invoke();
    }
}
