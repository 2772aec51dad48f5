using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The splash screen: tries the app-open advertisement 4.8 seconds after it starts.</summary>
public class FirstLoadingScript : Component
{
    // Kept from the first version of the splash; nothing reads them now.
#pragma warning disable CS0169
    private Image? loadingBarImage;
    private float loadingSpeed;
    private bool loadSceneBool;
    private float time;
#pragma warning restore CS0169
    public AdsInitialize? adInit;

    protected override void Start() => Invoke(nameof(showOpenAd), 4.8f);

    public void showOpenAd() => adInit?.ShowAd();
}
