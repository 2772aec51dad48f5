/*
 * Gives the physics tests a small world: an engine, a host that runs its frames on request, and
 * helpers that build boxes and bodies. Box makes a collider without a body, which is static until
 * Body is called on it; Steps then advances the simulation. A ContactRecorder put on an object
 * keeps its contact calls for later checks.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Physics;

/// <summary>An engine with nothing in it, stepped by hand; objects are built in code.</summary>
public sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// An exception thrown inside a component should fail the test that caused it.
    /// </summary>
    public Engine Engine { get; } = new() { RethrowComponentExceptions = true };
    public HeadlessHost Host { get; }

    /// <summary>
    /// The frame length equals the physics step, which is what lets Steps count frames as steps.
    /// </summary>
    public PhysicsFixture() { Host = new HeadlessHost(Engine, 0.02f); }

    public PhysicsSystem System => Engine.GetSystem<PhysicsSystem>();

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public Rigidbody Body(GameObject go, float mass = 1f, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>Runs whole physics steps (one frame of 0.02 s each).</summary>
    public void Steps(int n) => Host.RunFrames(n);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes down every trigger and collision call its object receives.</summary>
public sealed class ContactRecorder : Component
{
    /// <summary>
    /// Holds the calls in the order they came, as "enter Ball", with the other object's name; tests
    /// compare these strings exactly.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Enters, Stays, Exits, Collisions;
    public Collision? LastCollision;
    protected internal override void OnTriggerEnter(Collider other) { Enters++; Calls.Add("enter " + other.Name); }
    protected internal override void OnTriggerStay(Collider other) { Stays++; Calls.Add("stay " + other.Name); }
    protected internal override void OnTriggerExit(Collider other) { Exits++; Calls.Add("exit " + other.Name); }
    protected internal override void OnCollisionEnter(Collision collision) { Collisions++; LastCollision = collision; Calls.Add("hit " + collision.Collider.Name); }
}
