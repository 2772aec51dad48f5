using Funhouse.Platform;

namespace Funhouse.Level;

/// <summary>The ad-state object: one per run, persistent. The ad adaptor raises the flag before an interstitial or rewarded video.</summary>
public class AdShowingScript : Component
{
    private static AdShowingScript? _instance;
    public static AdShowingScript? Instance => _instance;

    public bool adShowing;

    /// <summary>Clears the flag of the ad-state object, if there is one; every advertisement callback does this.</summary>
    public static void Clear()
    {
        if (_instance != null) _instance.adShowing = false;
    }

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
