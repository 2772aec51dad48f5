using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Lets scene data shake the camera with an authored shake.</summary>
public class ShakeCamera : Component
{
    public ShakeDescription myShake = new();
    public bool cameraShakebool;

    /// <summary>Starts one shake on the default camera.</summary>
    public void cameraShakeFunc() { if (Frontend.DesktopSettings.CameraShake) CameraShaker.ShakeDefault(myShake); }
}
