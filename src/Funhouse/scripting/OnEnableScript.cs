using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>
/// Runs events when its object is enabled or disabled; can deactivate its object after a delay, show an
/// interstitial and run events once it has closed, and move a clown to a spot.
/// </summary>
public class OnEnableScript : Component
{
    public EventList UE = new();
    public EventList disableUE = new();
    public EventList callOnInterstitialClosed = new();
    public float disableTime;
    /// <summary>The clown that <see cref="startingPos"/> moves.</summary>
    public GameObject? grimlark;

    protected override void OnEnable() => UE.Invoke();
    protected override void OnDisable() => disableUE.Invoke();

    /// <summary>Deactivates the object after <see cref="disableTime"/> seconds.</summary>
    public void callDisableFunc() => Invoke(nameof(disableObject), disableTime);

    public void disableObject() => GameObject.SetActive(false);

    /// <summary>Shows an interstitial if one is ready; the closing events run when it closes, or at once.</summary>
    public void adshow()
    {
        if (!Advertising.IsInterstitialAvailable()) { InterstitialClosed(); return; }
        Advertising.ShowInterstitial(InterstitialClosed);
    }

    private void InterstitialClosed()
    {
        Invoke(nameof(adShowingFalseFunc), 0.5f);
        callOnInterstitialClosed.Invoke();
    }

    /// <summary>Clears the ad-state flag.</summary>
    public void adShowingFalseFunc() => AdShowingScript.Clear();

    /// <summary>Moves the clown to the spot; its rotation stays.</summary>
    public void startingPos(Transform startPos)
    {
        if (grimlark == null || startPos == null) return;
        grimlark.Transform.Position = startPos.Position;
    }
}
