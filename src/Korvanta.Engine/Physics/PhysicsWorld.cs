namespace Korvanta.Engine;

/// <summary>
/// The scene's physics: bodies and colliders that are active, stepped once per fixed step.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;

    readonly World _world;
    readonly bool[,] _ignore = new bool[32, 32];

    public Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(World world) => _world = world;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a & 31, b & 31] = ignore;
        _ignore[b & 31, a & 31] = ignore;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a & 31, b & 31];

    internal void Activate(ICollidable c) { }
    internal void Deactivate(ICollidable c) { }
    internal void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    internal bool RaycastOne(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>The current scene's physics, for code that runs in its steps.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers)
        => World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.AllLayers)
        => World.Current.Physics.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);
}
