using Funhouse.Platform;

namespace Funhouse.Level;

/// <summary>
/// Coin arithmetic. Balances only grow, and a payment to a balance near the largest whole number stops at
/// that number instead of wrapping round to a negative balance.
/// </summary>
public static class Coins
{
    /// <summary><paramref name="balance"/> plus <paramref name="amount"/>, held within the range of a stored whole number.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Raises the stored balance by <paramref name="amount"/>.</summary>
    public static void Pay(int amount) => Prefs.SetInt(Keys.Cash, Add(Prefs.GetInt(Keys.Cash), amount));

    /// <summary>The value a count-up shows at <paramref name="t"/> (0..1) of its way, halves to the even number.</summary>
    public static int Between(int from, int to, float t)
        => (int)Math.Clamp(Math.Round(from + ((double)to - from) * t, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
}
