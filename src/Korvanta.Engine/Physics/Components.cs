namespace Korvanta.Engine;

/// <summary>Marks the physics components, which register with the scene's physics while active.</summary>
internal interface ICollidable { }

public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent), applied over one fixed step.</summary>
    Force,
    /// <summary>Continuous acceleration (mass-independent), applied over one fixed step.</summary>
    Acceleration,
    /// <summary>Instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass-independent).</summary>
    VelocityChange,
}

/// <summary>How a body's motion over a step is checked against other colliders.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Only where the body ends the step: a fast body may pass through thin colliders.</summary>
    Discrete,
    /// <summary>A body moving more than half its size in a step is swept and stops where it first touches.</summary>
    Continuous,
}

/// <summary>Surface response of a collider.</summary>
public sealed class PhysicMaterial
{
    public float bounciness;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public static readonly PhysicMaterial Default = new();
}

/// <summary>
/// A body moved by the physics: dynamic (velocity, forces, gravity) or kinematic (moved by its
/// transform, pushes dynamic bodies, never pushed). Its object's colliders belong to it.
/// </summary>
public sealed class RigidBody : Component, ICollidable
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Freezes all rotation from contacts and torques.</summary>
    public bool freezeRotation;
    public Vector3 velocity;
    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity;
    public float maxAngularVelocity = 7f;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Continuous;

    internal Vector3 PendingForce, PendingAcceleration, PendingTorque;
    internal int Slot = -1;

    public Vector3 position => transform.position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / Math.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque / Math.Max(mass, 1e-6f); break; // unit inertia per mass
            case ForceMode.Acceleration: PendingTorque += torque; break;
            case ForceMode.Impulse: angularVelocity += torque / Math.Max(mass, 1e-6f); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/>
    /// at the centre falling linearly to 0 at <paramref name="explosionRadius"/> (radius 0: no fall-off),
    /// with the push point lifted by <paramref name="upwardsModifier"/>.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = transform.position;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var d = p - from;
        float dist = d.Length();
        if (explosionRadius > 0 && (p - explosionPosition).Length() > explosionRadius) return;
        float scale = explosionRadius > 0 ? 1f - Math.Clamp((p - explosionPosition).Length() / explosionRadius, 0f, 1f) : 1f;
        var dir = dist > 1e-6f ? d / dist : MathX.Up;
        AddForce(dir * (explosionForce * scale), mode);
    }

    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion r) => transform.rotation = r;

    public void Sleep() { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A collision shape on an object. Triggers report enter and exit and never push.</summary>
public abstract class Collider : Component, ICollidable
{
    bool _isTrigger;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Edited();
        }
    }

    /// <summary>Tells the physics (while the collider is active) that its shape or flags changed.</summary>
    private protected void Edited()
    {
        if (Slot >= 0) _owner?.World.Physics.ColliderEdited(this);
    }
    public PhysicMaterial? material;
    internal int Slot = -1;

    /// <summary>The body this collider moves with: the nearest active one on its object or an ancestor's.</summary>
    public RigidBody? attachedRigidbody => Slot >= 0 ? World.Physics.BodyOf(this) : gameObject.GetComponentInParent<RigidBody>();

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract (Vector3 Min, Vector3 Max) bounds { get; }

    /// <summary>Closest point of the collider's surface or inside to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 world);

    /// <summary>Ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) => World.Physics.RaycastOne(this, ray, maxDistance, out hit);
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Edited(); } }
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; Edited(); } }

    public override (Vector3 Min, Vector3 Max) bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var c = Vector3.Transform(center, m);
            var h = size * 0.5f;
            var ax = new Vector3(m.M11, m.M12, m.M13) * h.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * h.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * h.Z;
            var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return (c - e, c + e);
        }
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world) - center;
        var h = size * 0.5f;
        local = Vector3.Clamp(local, -h, h);
        return transform.TransformPoint(local + center);
    }
}

/// <summary>A sphere: <see cref="center"/> in local space, <see cref="radius"/> scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Edited(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; Edited(); } }

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public Vector3 WorldCenter => transform.TransformPoint(center);

    public override (Vector3 Min, Vector3 Max) bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector3(WorldRadius);
            return (c - r, c + r);
        }
    }

    public override Vector3 ClosestPoint(Vector3 world)
    {
        var c = WorldCenter;
        var d = world - c;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? world : c + Vector3.Normalize(d) * r;
    }
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly SceneObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
    public readonly RigidBody? rigidbody => collider.attachedRigidbody;
}

/// <summary>A contact between two colliders, as seen from one of them.</summary>
public readonly struct Contact
{
    /// <summary>This side's collider.</summary>
    public readonly Collider thisCollider;
    /// <summary>The other side's collider.</summary>
    public readonly Collider collider;
    public readonly Vector3 point;
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public readonly Vector3 normal;
    /// <summary>Velocity of the other side relative to this side at first contact.</summary>
    public readonly Vector3 relativeVelocity;
    public readonly Vector3 impulse;

    public Contact(Collider thisCollider, Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity, Vector3 impulse)
    {
        this.thisCollider = thisCollider;
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}
