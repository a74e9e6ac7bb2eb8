using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>A short effect that grows, rises or fades for a while and then removes itself.</summary>
public sealed class TimedEffect : Component
{
    public float lifetime = 0.6f;
    /// <summary>Scale gained per second (uniform).</summary>
    public float grow;
    /// <summary>World units risen per second.</summary>
    public float rise;
    /// <summary>World units moved per second in any direction (a title drifting up the screen).</summary>
    public Vector3 drift;
    /// <summary>Runs on real time, so notices of a paused game still go away.</summary>
    public bool unscaled;
    float _age;

    protected override void OnFrame()
    {
        float dt = unscaled ? World.Time.unscaledDeltaTime : World.Time.deltaTime;
        _age += dt;
        if (grow != 0) transform.localScale += new Vector3(grow * dt);
        if (rise != 0) transform.position += new Vector3(0, rise * dt, 0); // a screen widget keeps a place set by code
        if (drift != Vector3.Zero) transform.position += drift * dt;
        if (_age >= lifetime) SceneObject.Destroy(gameObject);
    }
}
