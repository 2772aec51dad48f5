using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>A diagnostic loader: two seconds after it starts it requests both cutscenes; the last request wins.</summary>
public class LoadSceneTest : Component
{
    protected override void Start() => Invoke(nameof(sceneLoadTest), 2f);

    public void sceneLoadTest()
    {
        SceneManager.LoadScene(Scenes.CutScene);
        SceneManager.LoadScene(Scenes.CutSceneHalloween);
    }
}
