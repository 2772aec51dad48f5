namespace Funhouse.Player;

/// <summary>The weapon in hand.</summary>
public enum CurrentGun
{
    Punch = 0,
    Pistol = 1,
    Shotgun = 2,
    AssaultRifle = 3,
}
