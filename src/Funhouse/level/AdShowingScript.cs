using Funhouse.Platform;

namespace Funhouse.Level;

/// <summary>The ad-state object: one per run, persistent. The ad adaptor raises the flag before an interstitial or rewarded video.</summary>
public class AdShowingScript : Component
{
    private static AdShowingScript? _instance;
    public static AdShowingScript? Instance => _instance;

    public bool adShowing;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
