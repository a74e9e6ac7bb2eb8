using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>Builds the visible parts of authored content.</summary>
public static class Visuals
{
    public static string ShapeNames => string.Join(", ", Enum.GetNames<PrimitiveMesh>());

    public static bool TryShape(string? name, out PrimitiveMesh shape) => Enum.TryParse(name, ignoreCase: false, out shape) && Enum.IsDefined(shape) && !int.TryParse(name, out _);

    /// <summary>A child object showing a primitive at a local position, scale and rotation.</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveMesh shape, Vector3 localPosition, Vector3 scale, Color color, Vector3? euler = null)
    {
        var o = new SceneObject(parent.World, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        o.transform.localScale = scale;
        if (euler is { } e) o.transform.localRotation = MathX.Euler(e);
        o.Attach(new MeshRenderer { mesh = shape, color = color });
        return o;
    }

    /// <summary>An empty child object at a local position.</summary>
    public static SceneObject Empty(SceneObject parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        var o = new SceneObject(parent.World, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        if (euler is { } e) o.transform.localRotation = MathX.Euler(e);
        return o;
    }
}

/// <summary>A short effect that grows, rises or fades for a while and then removes itself.</summary>
public sealed class TimedEffect : Component
{
    public float lifetime = 0.6f;
    /// <summary>Scale gained per second (uniform).</summary>
    public float grow;
    /// <summary>World units risen per second.</summary>
    public float rise;
    /// <summary>Runs on real time, so notices of a paused game still go away.</summary>
    public bool unscaled;
    float _age;

    protected override void OnFrame()
    {
        float dt = unscaled ? World.Time.unscaledDeltaTime : World.Time.deltaTime;
        _age += dt;
        if (grow != 0) transform.localScale += new Vector3(grow * dt);
        if (rise != 0) transform.position += new Vector3(0, rise * dt, 0); // a screen widget keeps a place set by code
        if (_age >= lifetime) SceneObject.Destroy(gameObject);
    }
}
