/*
 * Fixes the spelling of names that separate parts of the game must agree on: settings keys and
 * values, scenes, object tags and analytics events, along with the number of levels in each mode.
 * Nearly all of it is compile-time constants, so there is no state to set up and no order of
 * calls. Keys.Types and Tags.All restate the constants of their class as collections, and
 * AnalyticsEvents.Numbered builds an event name from a constant and a level number.
 */
namespace Funhouse.Level;

/// <summary>Settings-store keys. Every reader and writer uses these.</summary>
public static class Keys
{
    public const string Cash = "Cash";
    public const string Mode = "Mode";
    public const string Level = "Level";
    public const string LevelH = "LevelH";
    public const string LevelCompleted = "LevelCompleted";
    public const string LevelCompletedHalloween = "LevelCompletedHalloween";
    public const string Gun = "Gun";
    public const string GunBought0 = "GunBought0";
    public const string GunBought1 = "GunBought1";
    public const string GunBought2 = "GunBought2";
    public const string GunSelected = "GunSelected";
    public const string CutScene = "CutScene";
    /// <summary>
    /// The text itself locates the saved value, so changing it would lose a player's stored
    /// sensitivity. FirstPersonLook reads it in Start and, given a slider, writes it back each
    /// frame.
    /// </summary>
    public const string Sens = "sens";

    /// <summary>
    /// A key has to be read and written with the call for its kind, as FirstPersonLook does with
    /// GetFloat and SetFloat for Sens.
    /// </summary>
    public enum Kind { Int, String, Float }

    /// <summary>Each key with the type of value stored under it.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> Types = new Dictionary<string, Kind>
    {
        [Cash] = Kind.Int, [Mode] = Kind.String, [Level] = Kind.Int, [LevelH] = Kind.Int,
        [LevelCompleted] = Kind.Int, [LevelCompletedHalloween] = Kind.Int, [Gun] = Kind.String,
        [GunBought0] = Kind.Int, [GunBought1] = Kind.Int, [GunBought2] = Kind.Int, [GunSelected] = Kind.Int,
        [CutScene] = Kind.Int, [Sens] = Kind.Float,
    };
}

/// <summary>Values stored under the keys.</summary>
public static class Values
{
    public const string Story = "Story";
    public const string Halloween = "Halloween";
    public const string Easy = "Easy";
    public const string Medium = "Medium";
    public const string Hard = "Hard";
    public const string Extreme = "Extreme";
    /// <summary>Stored under "Gun" once the pistol upgrade is earned.</summary>
    public const string Fire = "Fire";

    public const int StoryLevels = 15;
    public const int HalloweenLevels = 10;
    /// <summary>
    /// Levels count from 0, so 15 story levels run from 0 to 14. Deriving the last index keeps it
    /// in step with the count.
    /// </summary>
    public const int LastStoryLevel = StoryLevels - 1;
    public const int LastHalloweenLevel = HalloweenLevels - 1;
}

/// <summary>Scene names that code loads.</summary>
public static class Scenes
{
    public const string SplashScreen = "SplashScreen";
    public const string MainMenu = "MainMenu";
    public const string Loading = "Loading";
    public const string CutScene = "CutScene";
    public const string CutSceneHalloween = "CutSceneHalloween";
    public const string MainScene = "MainScene";
    public const string MainSceneHalloween = "MainSceneHalloween";
}

/// <summary>Object tags that scene data gives and code compares.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Clown = "Clown";
    public const string Pumpkin = "Pumpkin";
    public const string NavPoints = "NavPoints";
    public const string TaskTrigger = "TaskTrigger";
    public const string Key = "Key";
    public const string Door = "Door";
    public const string CageKey = "CageKey";
    public const string CageDoor = "CageDoor";
    public const string Gem = "Gem";
    public const string GemCircle = "GemCircle";
    public const string SummonCircle = "SummonCircle";
    public const string Gun = "Gun";
    public const string EAttack = "EAttack";

    /// <summary>
    /// A new tag has to be added here as well as above, or code that goes through this list will
    /// miss it.
    /// </summary>
    public static readonly string[] All =
        [Player, Clown, Pumpkin, NavPoints, TaskTrigger, Key, Door, CageKey, CageDoor, Gem, GemCircle, SummonCircle, Gun, EAttack];
}

/// <summary>Analytics event names; level numbers are appended as decimal digits.</summary>
public static class AnalyticsEvents
{
    public const string LevelReached = "Level_Reached";
    public const string LevelReachedHalloween = "Level_Reached_Halloween";
    public const string LevelCompleted = "Level_Completed";
    public const string LevelCompletedHalloween = "Level_Completed_Halloween";
    public const string StoryModeSelected = "Story_Mode_Selected";
    public const string HalloweenModeSelected = "Halloween_Mode_Selected";

    /// <summary>
    /// No separator or padding is added: Numbered(LevelReached, 3) gives "Level_Reached3". The
    /// invariant culture keeps the device's locale from altering the name, such as the sign of a
    /// negative number.
    /// </summary>
    public static string Numbered(string name, int n) => name + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
