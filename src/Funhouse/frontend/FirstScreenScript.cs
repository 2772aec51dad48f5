using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>The logo scene: the logo fills in, then the tap objects appear; scene data moves on to the splash.</summary>
public class FirstScreenScript : Component
{
    public GameObject? leftAnimSet;
    public Image? gameLogo;
    public float speedLogo;
    public GameObject? gameClickUp;
    public GameObject? gameClickDown;
    private bool imageComplete;

    protected override void Start() => Advertising.Initialize();

    protected override void Update()
    {
        if (gameLogo == null) return;
        gameLogo.FillAmount += speedLogo * Time.DeltaTime;
        if (gameLogo.FillAmount == 1f && !imageComplete)
        {
            imageComplete = true;
            gameClickUp?.SetActive(true);
            gameClickDown?.SetActive(true);
        }
    }

    /// <summary>Loads the splash screen after <paramref name="time"/> seconds.</summary>
    public void SceneLoadWithTime(float time) => Invoke(nameof(sceneLoad), time);

    public void sceneLoad() => SceneManager.LoadScene(Scenes.SplashScreen);
}
