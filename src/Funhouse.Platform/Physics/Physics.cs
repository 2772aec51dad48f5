using System.Numerics;

namespace Funhouse.Platform;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a ray cast hit: where, the surface normal, how far, and which collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>The running engine's physics, in the engine's usual shape.</summary>
public static class Physics
{
    private static PhysicsSystem S => Engine.Require.GetSystem<PhysicsSystem>();

    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> within <paramref name="maxDistance"/> along the ray.
    /// A ray that starts inside a collider does not hit that collider. Trigger volumes are hit unless they
    /// sit on the "Ignore Raycast" layer or <paramref name="hitTriggers"/> is false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true)
        => S.Raycast(origin, direction, out hit, maxDistance, mask.Value, hitTriggers);

    /// <summary>Against every layer but "Ignore Raycast".</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => S.Raycast(origin, direction, out hit, maxDistance, Layers.DefaultRaycastMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask)
        => S.Raycast(origin, direction, out _, maxDistance, mask.Value);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
        => S.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask.Value);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask mask) => S.OverlapSphere(center, radius, mask.Value);
    public static List<Collider> OverlapSphere(Vector3 center, float radius) => S.OverlapSphere(center, radius, Layers.DefaultRaycastMask);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => S.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// The ray from a camera through a screen point. <paramref name="point"/> is in pixels with the origin at
    /// the top-left corner and y growing downward (as <see cref="Input.MousePosition"/>);
    /// <paramref name="verticalFov"/> is the camera's vertical field of view in degrees.
    /// </summary>
    public static Ray ScreenPointToRay(Transform camera, float verticalFov, Vector2 screenSize, Vector2 point)
    {
        float w = MathF.Max(1f, screenSize.X), h = MathF.Max(1f, screenSize.Y);
        float tan = MathF.Tan(Math.Clamp(verticalFov, 1e-3f, 179f) * MathF.PI / 360f);
        float nx = (point.X / w) * 2f - 1f;
        float ny = 1f - (point.Y / h) * 2f;
        var local = new Vector3(nx * tan * (w / h), ny * tan, 1f);
        var dir = Vector3.Normalize(camera.TransformDirection(local));
        return new Ray(camera.Position, dir);
    }

    public static Ray ScreenPointToRay(Camera camera, Vector2 screenSize, Vector2 point)
        => ScreenPointToRay(camera.Transform, camera.FieldOfView, screenSize, point);

    /// <summary>Through a pixel of the screen the game draws on now (<see cref="Screen.Size"/>).</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 point)
        => ScreenPointToRay(camera.Transform, camera.FieldOfView, Screen.Size, point);
}
