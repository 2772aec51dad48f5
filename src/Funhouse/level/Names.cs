namespace Funhouse.Level;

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

    public static readonly string[] All =
        [Player, Clown, Pumpkin, NavPoints, TaskTrigger, Key, Door, CageKey, CageDoor, Gem, GemCircle, SummonCircle, Gun, EAttack];
}
