using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>Makes its object survive scene loads.</summary>
public class DontDestroy : Component
{
    protected override void Start() => (GameObject.Engine ?? Engine.Require).DontDestroyOnLoad(GameObject);
}
