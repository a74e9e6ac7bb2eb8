using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>What a self-aiming turret does: whether it acts and fires, how hard, how often, how far.</summary>
public sealed class TurretParameters
{
    public bool active = true;
    public bool canFire = true;
    /// <summary>Damage of one hit.</summary>
    public float power = 1f;
    /// <summary>Seconds from a scheduled shot to the shot.</summary>
    public float ShootingDelay = 0.5f;
    /// <summary>Radius of the detection sphere and range of the shot ray.</summary>
    public float radius = 10f;
}

/// <summary>How a self-aiming turret finds and follows its targets.</summary>
public sealed class TurretTargeting
{
    /// <summary>Torque gain of the aiming.</summary>
    public float aimingSpeed = 1f;
    /// <summary>Kept for the content; nothing reads it.</summary>
    public float aimingDelay;
    /// <summary>Tags of the objects the turret engages.</summary>
    public string[] tagsToFire = Array.Empty<string>();
    /// <summary>Colliders of tagged objects inside the sphere.</summary>
    public List<Collider> targets = new();
    /// <summary>The current target.</summary>
    public Collider? target;
}

public sealed class TurretFX
{
    /// <summary>Origin and direction of the shot ray; parent of the shot effect.</summary>
    public Transform? muzzle;
    /// <summary>Created at every shot, removed 2 seconds later.</summary>
    public Template? shotFX;
    /// <summary>A beam from the muzzle to the point hit, stretched to the distance (optional).</summary>
    public Template? tracer;
}

public sealed class TurretAudio
{
    public AudioClip? shotClip;
}

/// <summary>
/// A self-aiming turret: it keeps the colliders of tagged objects that enter its trigger sphere,
/// turns toward the first of them by torque on every physics step and schedules a shot, which is
/// an instant ray from its muzzle; a ray whose first hit is an engaged object shoots and damages
/// that object's <see cref="Actor"/>. The turret stands on a pivot: its body keeps its place and
/// turns about its own up axis only.
/// </summary>
public sealed class Turret : Component
{
    public TurretParameters parameters = new();
    public TurretTargeting targeting = new();
    public TurretFX VFX = new();
    public TurretAudio SFX = new();

    public const string ShotTrigger = "Shot";
    public const float ShotFXLifetime = 2.0f;

    RigidBody? _body;
    SphereCollider? _sphere;
    readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>Shots fired so far (tests and diagnostics).</summary>
    public int Shots { get; private set; }

    /// <summary>The up axis of the mount: the turret's up when it was created.</summary>
    Vector3 _upright = MathX.Up;

    protected override void OnCreate()
    {
        _upright = transform.up;
        _body = GetComponent<RigidBody>();
        _sphere = GetComponent<SphereCollider>();
        if (_sphere is not null)
        {
            _sphere.isTrigger = true;
            _sphere.radius = parameters.radius;
        }
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.size = new Vector3(2, 2, 2);
            box.center = new Vector3(0, 1, 0);
        }
    }

    /// <summary>True when the collider's object carries one of the engaged tags.</summary>
    public bool CheckTags(Collider toMatch)
    {
        if (toMatch is null || !toMatch.Exists) return false;
        var tag = toMatch.gameObject.tag;
        foreach (var t in targeting.tagsToFire) if (t == tag) return true;
        return false;
    }

    /// <summary>Drops a disabled current target and every target that is gone; the first left becomes the target.</summary>
    public void ClearTargets()
    {
        var t = targeting;
        // a destroyed target is looked at before its collider is
        if (t.target is not null && (!t.target.Exists || !t.target.enabled)) t.targets.Remove(t.target);
        t.targets.RemoveAll(c => c is null || !c.Exists);
        t.target = t.targets.Count > 0 ? t.targets[0] : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!parameters.active) return;
        ClearTargets();
        if (!CheckTags(other) || targeting.targets.Contains(other)) return;
        if (targeting.targets.Count == 0) targeting.target = other;
        targeting.targets.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!parameters.active) return;
        ClearTargets();
        if (!CheckTags(other)) return;
        targeting.targets.Remove(other);
        targeting.target = targeting.targets.Count > 0 ? targeting.targets[0] : null;
    }

    protected override void OnFixedStep()
    {
        HoldOnPivot();
        if (!parameters.active) return;
        if (targeting.target is null) ClearTargets();
        if (targeting.target is null) return;
        Aiming();
        Invoke(nameof(Shooting), Math.Max(0f, parameters.ShootingDelay));
    }

    /// <summary>The mount holds the turret in its place and upright: only a turn about its up axis stays.</summary>
    void HoldOnPivot()
    {
        if (_body is null || _body.isKinematic) return;
        _body.velocity = Vector3.Zero;
        var up = _upright;
        _body.angularVelocity = up * Vector3.Dot(_body.angularVelocity, up);
        // what a step of torque tipped is set straight again: forward stays level
        var f = transform.forward;
        var level = f - up * Vector3.Dot(f, up);
        if (level.LengthSquared() > 1e-8f && Vector3.Dot(transform.up, up) < 0.99999f)
            transform.rotation = MathX.LookRotation(Vector3.Normalize(level), up);
    }

    /// <summary>Torque toward the target: the axis from forward to the target, scaled by the angle between them.</summary>
    public void Aiming()
    {
        var target = targeting.target;
        if (target is null || !target.Exists || _body is null) return;
        var d = target.transform.position - transform.position;
        var f = transform.forward;
        if (d.LengthSquared() < 1e-8f) return;
        float alpha = AngleBetween(f, d);
        var axis = Vector3.Cross(f, d);
        // straight behind, the cross product vanishes: turn about the turret's own up axis
        if (axis.LengthSquared() < 1e-8f * d.LengthSquared() && alpha > 90f) axis = _upright * d.Length();
        _body.AddTorque(axis * alpha * targeting.aimingSpeed);
    }

    /// <summary>The angle between two directions, in degrees.</summary>
    static float AngleBetween(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>A scheduled shot: the ray from the muzzle; an engaged first hit is shot and damaged.</summary>
    public void Shooting()
    {
        if (targeting.target is null || !parameters.canFire || !parameters.active) return;
        var muzzle = VFX.muzzle ?? transform;
        if (!FirstHit(muzzle.position, muzzle.forward, parameters.radius, out var hit)) return;
        if (CheckTags(hit.collider))
        {
            Shot();
            Tracer(muzzle.position, hit.point);
            var actor = hit.collider.GetComponent<Actor>() ?? hit.collider.GetComponentInParent<Actor>();
            actor?.ReceiveDamage(parameters.power, hit.point);
        }
        ClearTargets();
        CancelInvoke();
    }

    void Tracer(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (VFX.tracer is null || length < 1e-3f) return;
        var beam = World.Instantiate(VFX.tracer, (from + to) * 0.5f, MathX.LookRotation(d / length), null);
        var s = beam.transform.localScale;
        beam.transform.localScale = new Vector3(s.X, s.Y, length);
    }

    /// <summary>The nearest hit along the ray that is not a collider of this turret.</summary>
    bool FirstHit(Vector3 origin, Vector3 direction, float range, out RaycastHit first)
    {
        first = default;
        int n = World.Physics.RaycastNonAlloc(origin, direction, _hits, range);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (IsOwn(h.collider) || h.distance >= best) continue;
            best = h.distance;
            first = h;
        }
        return best < float.PositiveInfinity;
    }

    bool IsOwn(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (t == transform) return true;
        return false;
    }

    /// <summary>The shot's sound, animation and muzzle effect.</summary>
    public void Shot()
    {
        Shots++;
        float loud = CombatRandom.EffectRange(0.75f, 1.0f) * SoundSwitch.Volume;
        if (loud > 0f) GetComponent<AudioSource>()?.PlayOneShot(SFX.shotClip, loud);
        GetComponent<Animator>()?.SetTrigger(ShotTrigger);
        if (VFX.shotFX is null) return;
        var muzzle = VFX.muzzle ?? transform;
        var fx = World.Instantiate(VFX.shotFX, muzzle.position, muzzle.rotation, muzzle);
        SceneObject.Destroy(fx, ShotFXLifetime);
    }
}

/// <summary>The game's sound switch and effects volume as content components see them (on where there is no game state).</summary>
public static class SoundSwitch
{
    /// <summary>The volume a sound of the field (a sentry, a crate) plays at: 0 with the sound switched off, else the player's effects volume.</summary>
    public static float Volume
    {
        get
        {
            var sound = gamemanager.GM?.soundmanager;
            if (sound is null) return 1f;
            if (!sound.activeInHierarchy) return 0f;
            return sound.GetComponent<soundeffects>()?.settings?.values.effects ?? 1f;
        }
    }
}
