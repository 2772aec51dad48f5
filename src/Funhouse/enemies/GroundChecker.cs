using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>Gives the jumping clown its agent back as soon as it touches anything.</summary>
public class GroundChecker : Component
{
    public NavAgent? navAI;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (navAI != null) navAI.Enabled = true;
    }
}
