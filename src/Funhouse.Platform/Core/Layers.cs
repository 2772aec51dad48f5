/*
 * Maps layer numbers to names through one 32-slot table, filled once by the static constructor.
 * Mask turns names from scene data into bits of an int, and LayerMask wraps such an int for
 * membership tests.
 */
namespace Funhouse.Platform;

/// <summary>The named layers. Layer masks in scene data are lists of these names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Weapon = 10;
    public const int Pickup = 11;
    public const int Trigger = 12;
    public const int Level = 13;
    public const int Ragdoll = 14;

    /// <summary>
    /// The index is the layer number and also its mask bit; unassigned slots, such as 3, stay null.
    /// </summary>
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Player] = "Player";
        Names[Enemy] = "Enemy";
        Names[Weapon] = "Weapon";
        Names[Pickup] = "Pickup";
        Names[Trigger] = "Trigger";
        Names[Level] = "Level";
        Names[Ragdoll] = "Ragdoll";
    }

    /// <summary>Every layer but the one that rays ignore.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public static string? NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] : null;

    /// <summary>
    /// Matching is exact and case-sensitive: "Ignore Raycast" gives 2, "IgnoreRaycast" gives -1.
    /// </summary>
    public static int FromName(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = FromName(n);
            // Unknown names are skipped, because shifting by -1 would set bit 31. Mask("Water",
            // "UI") gives 16 | 32 = 48.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}

/// <summary>A set of layers, written in scene data as a list of layer names.</summary>
public record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);
    public static readonly LayerMask DefaultRaycast = new(Layers.DefaultRaycastMask);
    /// <summary>
    /// Expects 0..31: C# shifts an int by the low five bits only, so 32 would test layer 0.
    /// </summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
}
