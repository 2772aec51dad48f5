using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>A test prop: Space pushes it up and spins it.</summary>
public class RigiTorqueTest : Component
{
    public Rigidbody? rigi;
    public float force;
    public float torqueForce;

    protected override void Update()
    {
        if (rigi == null || !Input.GetKeyDown(KeyCode.Space)) return;
        rigi.AddForce(Vector3.UnitY * force, ForceMode.Force);
        rigi.AddTorque(Vector3.UnitX * torqueForce, ForceMode.Acceleration);
    }
}
