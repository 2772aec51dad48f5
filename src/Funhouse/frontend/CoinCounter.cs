using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>Reading and writing the coin labels of the menus, which hold decimal integers.</summary>
internal static class CoinLabels
{
    public static int Read(StyledTextLabel? label)
    {
        if (label == null) return 0;
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"coin label '{label.GameObject.Path}' shows \"{label.Text}\", not a number; counting from 0");
        return 0;
    }

    /// <summary>
    /// Where a count-up heads: the stored balance. It equals the shown value plus the reward, except when
    /// another reward was paid while an earlier count-up still ran; the balance shown at the end is then
    /// still the one stored.
    /// </summary>
    public static int Target() => Prefs.GetInt(Keys.Cash);

    public static string Show(int value) => value.ToString(CultureInfo.InvariantCulture);
}
