using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>A summoning spot: moves its clown here.</summary>
public class SummonClown : Component
{
    public GameObject? grimlark;

    public void summonClown()
    {
        grimlark?.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }
}
