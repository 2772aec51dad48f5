using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A broken pumpkin: its two halves spin up and fly apart.</summary>
public class PumpkinPiecesScript : Component
{
    public Rigidbody? rigi1;
    public Rigidbody? rigi2;

    protected override void Start()
    {
        foreach (var r in new[] { rigi1, rigi2 })
        {
            if (r == null) continue;
            r.AddTorque(Vector3.UnitY * 30000f, ForceMode.Impulse);
            r.AddForce(Vector3.UnitY * 5f, ForceMode.Impulse);
        }
        Log.Info("In pieces");
    }
}
