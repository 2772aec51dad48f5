using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>The guide arrow. Filled in with tasks and triggers.</summary>
public class NavigationArrowScript : Component
{
    private static NavigationArrowScript? _instance;
    public static NavigationArrowScript? Instance => _instance;

    /// <summary>While set, the arrow looks for a clown to point at.</summary>
    public bool findClownBool;

    protected override void Awake()
    {
        _instance = this;
    }
}
