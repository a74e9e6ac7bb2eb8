using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A short-lived effect (fragment, impact, muzzle flash, spent shell): it flies with its own
/// velocity and gravity, spins, grows or shrinks, fades, and removes itself when its life is over.
/// It has no physics body, so hundreds of them cost only this step.
/// </summary>
public sealed class fx_motion : Component
{
    public float lifetime = 0.5f;
    public Vector3 velocity;
    /// <summary>Random extra speed in a random direction, given when the effect starts.</summary>
    public float burst;
    /// <summary>Random extra speed along the effect's own forward axis.</summary>
    public float forwardBurst;
    public float gravity;
    /// <summary>Degrees per second about a random axis.</summary>
    public float spin;
    /// <summary>Scale at the end of the life, as a multiple of the starting scale.</summary>
    public float endScale = 1f;
    /// <summary>Alpha at the end of the life.</summary>
    public float endAlpha = 1f;
    /// <summary>Lowest height the effect falls to (the field floor).</summary>
    public float floorY = float.NegativeInfinity;
    /// <summary>Runs in real time, on through a stop of game time (the end of a PVP match).</summary>
    public bool unscaled;

    float _age;
    Vector3 _startScale;
    Vector3 _spinAxis = MathX.Up;
    MeshRenderer? _renderer;
    float _startAlpha = 1f;

    protected override void OnStart()
    {
        _startScale = transform.localScale;
        if (burst > 0f) velocity += CombatRandom.EffectOnUnitSphere() * CombatRandom.EffectRange(burst * 0.4f, burst);
        if (forwardBurst > 0f) velocity += transform.forward * CombatRandom.EffectRange(forwardBurst * 0.5f, forwardBurst);
        if (spin != 0f) _spinAxis = CombatRandom.EffectOnUnitSphere();
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer is not null) _startAlpha = _renderer.color.a;
    }

    protected override void OnFrame()
    {
        float dt = unscaled ? World.Time.unscaledDeltaTime : World.Time.deltaTime;
        if (dt <= 0f) return;
        _age += dt;
        if (_age >= lifetime)
        {
            SceneObject.Destroy(gameObject);
            return;
        }
        float t = _age / lifetime;
        velocity.Y -= gravity * dt;
        var p = transform.position + velocity * dt;
        if (p.Y < floorY) { p.Y = floorY; velocity *= 0.5f; velocity.Y = 0f; }
        transform.position = p;
        if (spin != 0f)
            transform.rotation = Quaternion.Concatenate(transform.rotation, Quaternion.CreateFromAxisAngle(_spinAxis, spin * MathX.Deg2Rad * dt));
        if (endScale != 1f) transform.localScale = _startScale * (1f + (endScale - 1f) * t);
        if (_renderer is not null && endAlpha != 1f)
        {
            var c = _renderer.color;
            _renderer.color = new Color(c.r, c.g, c.b, _startAlpha + (endAlpha * _startAlpha - _startAlpha) * t);
        }
    }
}
