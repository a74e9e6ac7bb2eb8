using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A launched projectile: it ages by fixed steps, homes when it is a missile, keeps its nose along its velocity,
/// and on every physics step casts one ray along the path it travelled in that step. A ray that
/// finds a number block hands the block the attack value (a breakable obstacle takes it as
/// damage); every hit and every physical contact
/// creates the impact effect and ends the projectile by the end rule.
/// </summary>
public class ExplodingProjectile : Component
{
    public Template? impactPrefab;
    public Template? explosionPrefab;
    public float thrust;
    public RigidBody? thisRigidbody;
    public SceneObject? particleKillGroup;
    public Collider? thisCollider;
    public bool LookRotation = true;
    public bool Missile;
    public Transform? missileTarget;
    public float projectileSpeed;
    public float projectileSpeedMultiplier;
    public bool ignorePrevRotation;
    public bool explodeOnTimer;
    public float explosionTimer;
    public float timer;
    public Vector3 previousPosition;
    public Template? frag_prefab;
    /// <summary>How much one hit lowers a block's number.</summary>
    public int number_attack;
    /// <summary>
    /// In a PVP match, the side that fired the shot: true for the opponent's turrets, false for the
    /// player's; null outside a match. A shot never lowers the wall of its own side.
    /// </summary>
    public bool? pvp_fromenemy;

    /// <summary>Fragments a hit on a block creates.</summary>
    public const int HitFragments = 8;
    /// <summary>Seconds a stopped missile stays before it is removed.</summary>
    public const float MissileLinger = 5.0f;
    /// <summary>Age before the projectile starts turning along its velocity.</summary>
    const float TurnAfter = 0.05f;

    /// <summary>The ray sees everything but the layer of projectiles and effects and the sentry beside the row.</summary>
    public const int HitMask = ~((1 << PhysicsWorld.IgnoreRaycastLayer) | (1 << FieldProps.SentryLayer));

    /// <summary>A missile that has hit stops for good: no more homing and no more hits.</summary>
    bool _stopped;
    /// <summary>The direction the projectile was last turned to.</summary>
    Vector3 _facing;

    protected override void OnStart()
    {
        frag_prefab = gamemanager.GM.frag_prefab_impactprefab;
        thisRigidbody = GetComponent<RigidBody>();
        thisCollider = GetComponent<Collider>();
        if (Missile) missileTarget = World.FindWithTag(spawner.Tag)?.transform;
        previousPosition = transform.position;
    }

    protected override void OnFixedStep()
    {
        // its age counts in steps: a shot flies alike at any frame rate
        timer += World.Time.fixedDeltaTime;
        if (explodeOnTimer && timer >= explosionTimer)
        {
            Explode();
            return;
        }
        if (_stopped) return;
        if (Missile)
        {
            projectileSpeed += projectileSpeed * projectileSpeedMultiplier;
            if (missileTarget is not null && missileTarget.gameObject.Exists) transform.LookAt(missileTarget);
            thisRigidbody?.AddForce(transform.forward * projectileSpeed);
        }
        if (LookRotation && timer >= TurnAfter && thisRigidbody is not null)
        {
            var v = thisRigidbody.velocity;
            float speed = v.Length();
            if (speed > 1e-4f)
            {
                // a shot on a straight path keeps its direction: turn it only when that changes
                // (a missile has just been turned toward its target, so it is always turned back)
                var direction = v / speed;
                if (Missile || Vector3.Dot(direction, _facing) < 0.99999f)
                {
                    transform.rotation = MathX.LookRotation(direction);
                    _facing = direction;
                }
            }
        }
        CheckCollision(previousPosition);
        previousPosition = transform.position;
    }

    /// <summary>The swept hit test over the path from <paramref name="prevPos"/> to the current position.</summary>
    public void CheckCollision(Vector3 prevPos)
    {
        var now = transform.position;
        var path = now - prevPos;
        float distance = path.Length();
        if (distance <= 0f) return;
        if (!World.Physics.Raycast(prevPos, path / distance, out var hit, distance, HitMask)) return;

        var other = hit.collider.gameObject;
        // a PVP wall stops the shots of its own side without taking them
        bool target = other.CompareTag(spawner.Tag) && !IsOwnWall(other);
        if (target)
        {
            var block = other.GetComponent<spawner>();
            if (block is not null)
            {
                block.number_attack = number_attack;
                block.decreasenumber = true;
            }
        }
        else if (other.CompareTag(FieldProps.BreakableTag))
        {
            // a crate or barrel in the way takes the shot
            other.GetComponent<Actor>()?.ReceiveDamage(number_attack, hit.point);
        }

        transform.position = hit.point;
        var q = CombatMath.FromToRotation(MathX.Forward, hit.normal);
        if (impactPrefab is not null) World.Instantiate(impactPrefab, hit.point, q, null);
        if (target && frag_prefab is not null)
            for (int i = 0; i < HitFragments; i++) World.Instantiate(frag_prefab, hit.point, q, null);

        EndRule();
    }

    bool IsOwnWall(SceneObject block) =>
        pvp_fromenemy is { } fromEnemy && block.GetComponent<pvp_spawner>() is { } wall && wall.isenemy == fromEnemy;

    protected override void OnContact(Contact contact)
    {
        if (contact.collider.gameObject.CompareTag("FX")) return;
        var q = ignorePrevRotation ? Quaternion.Identity : CombatMath.FromToRotation(MathX.Forward, contact.normal);
        if (impactPrefab is not null) World.Instantiate(impactPrefab, contact.point, q, null);
        EndRule();
    }

    /// <summary>A missile stops and goes 5 seconds later; a timed projectile waits for its timer; any other goes now.</summary>
    void EndRule()
    {
        if (Missile)
        {
            if (_stopped) return;
            _stopped = true;
            if (thisCollider is not null) thisCollider.enabled = false;
            particleKillGroup?.SetActive(false);
            // spent: it keeps its time on the field but leaves the view at once
            foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.enabled = false;
            if (thisRigidbody is not null)
            {
                // the thrust of this very step is still pending on the body: hold the body still
                thisRigidbody.velocity = Vector3.Zero;
                thisRigidbody.isKinematic = true;
            }
            SceneObject.Destroy(gameObject, MissileLinger);
        }
        else if (!explodeOnTimer) SceneObject.Destroy(gameObject);
    }

    public void Explode()
    {
        if (explosionPrefab is not null) World.Instantiate(explosionPrefab, transform.position, Quaternion.Identity, null);
        SceneObject.Destroy(gameObject);
    }
}
