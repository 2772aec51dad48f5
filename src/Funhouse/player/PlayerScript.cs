using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>The player's interaction and health. Filled in with interaction and pickups.</summary>
public class PlayerScript : Component
{
    public float health = 100f;
    /// <summary>The health bar.</summary>
    public Slider? HealthSlider;

    /// <summary>Adds 90 health; health has no upper bound of its own, only the bar's range limits what shows.</summary>
    public void reFillHealthFunc()
    {
        health += 90f;
        if (HealthSlider != null) HealthSlider.Value = HealthSlider.Value + 90f;
        if (Level.GameManager.Instance != null) Level.GameManager.Instance.refillHealthBool = false;
    }
}
