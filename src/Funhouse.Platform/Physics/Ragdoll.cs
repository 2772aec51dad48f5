using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// A jointed body that falls limp: the rigid bodies under this object, linked by <see cref="CharacterJoint"/>s.
/// When the object has no bodies under it, a humanoid of <see cref="Height"/> is built when it is created:
/// pelvis, chest, head, upper and lower arms and legs, each a primitive with its own body and a limited joint
/// to the part it hangs from. Keep it inactive until the body should drop, then show it (and hide the
/// animated model) and push it with <see cref="AddForce"/>.
/// </summary>
public class Ragdoll : Component
{
    public float Height { get; set; } = 1.8f;
    /// <summary>The whole body's mass, shared among the parts by their volume.</summary>
    public float Mass { get; set; } = 60f;
    public Color Color { get; set; } = new(0.85f, 0.85f, 0.8f);
    public Color HeadColor { get; set; } = new(0.95f, 0.92f, 0.9f);
    /// <summary>Build the humanoid when no bodies are under the object.</summary>
    public bool BuildWhenEmpty { get; set; } = true;

    /// <summary>The parts' bodies, the first being the pelvis (or the first found).</summary>
    public IReadOnlyList<Rigidbody> Bodies => GetComponentsInChildren<Rigidbody>(includeInactive: true);

    protected internal override void Awake()
    {
        if (BuildWhenEmpty && GetComponentInChildren<Rigidbody>(includeInactive: true) == null) BuildHumanoid();
    }

    /// <summary>Pushes every part: a force, acceleration, impulse or velocity change shared by all.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var bodies = Bodies;
        if (bodies.Count == 0) return;
        // Forces and impulses are split by mass so the ragdoll moves as one body would.
        float total = 0f;
        foreach (var b in bodies) total += b.Mass;
        foreach (var b in bodies)
        {
            bool perMass = mode is ForceMode.Force or ForceMode.Impulse;
            b.AddForce(perMass ? force * (b.Mass / total) : force, mode);
        }
    }

    /// <summary>Holds every part still (kinematic) or lets it fall.</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var b in Bodies) b.IsKinematic = kinematic;
    }

    private readonly record struct Part(string Name, string Parent, string Mesh, Vector3 Center, Vector3 Size, Vector3 Joint, float Swing, float TwistMin, float TwistMax);

    /// <summary>Makes the humanoid's parts as children, standing on the object's origin and facing +Z.</summary>
    public void BuildHumanoid()
    {
        float h = MathF.Max(0.2f, Height);
        float s = h / 1.8f;
        Part[] parts =
        [
            new("Pelvis", "", "box", new(0, 0.98f, 0), new(0.34f, 0.22f, 0.2f), default, 0, 0, 0),
            new("Chest", "Pelvis", "box", new(0, 1.3f, 0), new(0.4f, 0.42f, 0.22f), new(0, 1.09f, 0), 25, -20, 20),
            new("Head", "Chest", "sphere", new(0, 1.66f, 0), new(0.24f, 0.24f, 0.24f), new(0, 1.53f, 0), 35, -45, 45),
            new("UpperArmL", "Chest", "capsule", new(-0.3f, 1.34f, 0), new(0.1f, 0.3f, 0.1f), new(-0.24f, 1.48f, 0), 80, -40, 40),
            new("LowerArmL", "UpperArmL", "capsule", new(-0.3f, 1.04f, 0), new(0.09f, 0.28f, 0.09f), new(-0.3f, 1.19f, 0), 70, -10, 10),
            new("UpperArmR", "Chest", "capsule", new(0.3f, 1.34f, 0), new(0.1f, 0.3f, 0.1f), new(0.24f, 1.48f, 0), 80, -40, 40),
            new("LowerArmR", "UpperArmR", "capsule", new(0.3f, 1.04f, 0), new(0.09f, 0.28f, 0.09f), new(0.3f, 1.19f, 0), 70, -10, 10),
            new("UpperLegL", "Pelvis", "capsule", new(-0.11f, 0.66f, 0), new(0.13f, 0.4f, 0.13f), new(-0.11f, 0.87f, 0), 60, -20, 20),
            new("LowerLegL", "UpperLegL", "capsule", new(-0.11f, 0.24f, 0), new(0.11f, 0.42f, 0.11f), new(-0.11f, 0.45f, 0), 60, -5, 5),
            new("UpperLegR", "Pelvis", "capsule", new(0.11f, 0.66f, 0), new(0.13f, 0.4f, 0.13f), new(0.11f, 0.87f, 0), 60, -20, 20),
            new("LowerLegR", "UpperLegR", "capsule", new(0.11f, 0.24f, 0), new(0.11f, 0.42f, 0.11f), new(0.11f, 0.45f, 0), 60, -5, 5),
        ];
        float volume = 0f;
        foreach (var p in parts) volume += p.Size.X * p.Size.Y * p.Size.Z;
        var made = new Dictionary<string, Rigidbody>();
        foreach (var p in parts)
        {
            var go = new GameObject(p.Name, null) { Layer = Layers.Ragdoll, Tag = GameObject.Tag };
            go.Transform.LocalPosition = p.Center * s;
            // Unit primitives scaled to the part, as the renderer draws them.
            go.Transform.LocalScale = p.Size * s;
            switch (p.Mesh)
            {
                case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case "capsule":
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.5f;
                    cap.Height = 1f;
                    break;
                default: go.AddComponent<BoxCollider>(); break;
            }
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = p.Mesh;
            mr.Color = p.Name == "Head" ? HeadColor : Color;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = MathF.Max(0.5f, Mass * (p.Size.X * p.Size.Y * p.Size.Z) / volume);
            rb.AngularDrag = 0.5f;
            rb.Drag = 0.05f;
            rb.ContinuousCollision = true; // a shotgun blast throws the parts fast
            if (p.Parent.Length > 0)
            {
                var joint = go.AddComponent<CharacterJoint>();
                joint.ConnectedBody = made[p.Parent];
                joint.Anchor = (p.Joint - p.Center) / p.Size; // local to the scaled part
                joint.Axis = Vector3.UnitY;
                joint.SwingLimit = p.Swing;
                joint.TwistMin = p.TwistMin;
                joint.TwistMax = p.TwistMax;
            }
            made[p.Name] = rb;
            go.Transform.SetParent(Transform, worldPositionStays: false);
        }
    }
}
