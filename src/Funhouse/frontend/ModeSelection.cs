using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>Stores a difficulty name under the campaign key and loads scenes by name.</summary>
public class ModeSelection : Component
{
    public void easyMode() => Prefs.SetString(Keys.Mode, Values.Easy);
    public void mediumMode() => Prefs.SetString(Keys.Mode, Values.Medium);
    public void hardMode() => Prefs.SetString(Keys.Mode, Values.Hard);
    public void extremeMode() => Prefs.SetString(Keys.Mode, Values.Extreme);
    public void loadScene(string SceneName) => SceneManager.LoadScene(SceneName);
}
