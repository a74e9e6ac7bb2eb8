using Korvanta.Engine;

namespace Korvanta.Game.Combat;

public sealed class ActorParameters
{
    /// <summary>Damage the object can still absorb.</summary>
    public float toughness = 5f;
    /// <summary>Impact speed an impact must exceed to do damage.</summary>
    public float armor = 5f;
    /// <summary>Push per point of damage.</summary>
    public float damageFactor = 1f;
}

public sealed class ActorFX
{
    /// <summary>At the point of a survived hit, removed 3 seconds later (optional).</summary>
    public Template? damageFX;
    /// <summary>Where the object breaks, removed 3 seconds later (optional).</summary>
    public Template? deactivateFX;
}

public sealed class ActorAudio
{
    /// <summary>Played once when the object breaks.</summary>
    public AudioClip? destroyClip;
}

/// <summary>
/// A breakable object: hits and hard impacts use up its toughness; a hit beyond what is left breaks
/// it: its colliders and renderers go off, its break sound plays and the object goes 2 seconds
/// later. It breaks once, however many hits land on it in the same step.
/// </summary>
public sealed class Actor : Component
{
    public ActorParameters parameters = new();
    public ActorFX VFX = new();
    public ActorAudio SFX = new();
    /// <summary>The object's own body, found when it is created.</summary>
    public RigidBody? actor;

    public const float EffectLifetime = 3.0f;
    public const float RemoveAfter = 2.0f;
    const float PushRadius = 0.25f;

    /// <summary>Broken: no more damage is taken.</summary>
    public bool Broken { get; private set; }

    protected override void OnCreate() => actor = GetComponent<RigidBody>();

    /// <summary>Only the first touch of a pair is an impact; resting contact does nothing.</summary>
    protected override void OnContact(Contact contact)
    {
        float v = contact.relativeVelocity.Length();
        if (v > parameters.armor) ReceiveDamage(v, transform.position);
    }

    public void ReceiveDamage(float damage, Vector3 position)
    {
        if (Broken || !Exists || !float.IsFinite(damage) || damage < 0) return;
        if (damage <= parameters.toughness)
        {
            parameters.toughness -= damage;
            actor?.AddExplosionForce(parameters.damageFactor * damage, position, PushRadius);
            Effect(VFX.damageFX, position);
            return;
        }
        Effect(VFX.deactivateFX, transform.position);
        Destroy();
    }

    void Effect(Template? template, Vector3 at)
    {
        if (template is null) return;
        var fx = World.Instantiate(template, at, Quaternion.Identity, null);
        SceneObject.Destroy(fx, EffectLifetime);
    }

    /// <summary>Breaks the object: no collider, no picture, the break sound, and away in 2 seconds.</summary>
    public void Destroy()
    {
        if (Broken) return;
        Broken = true;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        if (SoundSwitch.Volume is > 0f and var loud) GetComponent<AudioSource>()?.PlayOneShot(SFX.destroyClip, loud);
        SceneObject.Destroy(gameObject, RemoveAfter);
    }
}
