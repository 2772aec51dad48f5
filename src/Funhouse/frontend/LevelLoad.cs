using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>A button that starts one Story level through the loading screen.</summary>
public class LevelLoad : Component
{
    public int Level;

    public void LevelLoadFunc()
    {
        Prefs.SetInt(Keys.Level, Level);
        SceneManager.LoadScene(Scenes.Loading);
    }
}
