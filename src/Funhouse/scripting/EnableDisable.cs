using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>Deactivates its object a fixed time after each activation.</summary>
public class EnableDisable : Component
{
    public float waitTime;

    protected override void OnEnable() => Invoke(nameof(disableObject), waitTime);

    public void disableObject() => GameObject.SetActive(false);
}
