using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>What the scene builders share while the scene is built.</summary>
public sealed class SceneContext
{
    public SceneContext(World world, GameOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }
    public GameOptions Options { get; }
    public WorldLayout Layout { get; internal set; } = null!;
    public TurretCatalog Catalog { get; internal set; } = null!;
    public TurretContent Turrets { get; internal set; } = null!;
    public gamemanager GM { get; internal set; } = null!;
    public datamanager Data { get; internal set; } = null!;
    public Camera Camera { get; internal set; } = null!;
    public CameraShake CameraShake { get; internal set; } = null!;
    /// <summary>The root of the user interface.</summary>
    public SceneObject Canvas { get; internal set; } = null!;
    /// <summary>The menu sounds, synthesised beside the rest of the build from its start (they take as long as half of it).</summary>
    internal Task<AudioClip[]>? MenuCues { get; set; }
    /// <summary>The combat content (flight, levels, effects), made before the turrets.</summary>
    internal CombatContent? Combat { get; set; }

    /// <summary>
    /// Where the menu screens must end: above the turrets on their mounts, as the camera shows them
    /// (reference pixels from the top); set before the screens are built.
    /// </summary>
    public float FieldTop { get; internal set; }

    /// <summary>Adds the flight behaviour to a projectile object of a turret type; set before the turret content is built.</summary>
    public Action<SceneObject, int, TurretData>? ProjectileBehaviour { get; set; }

    /// <summary>A new root object of the scene.</summary>
    public SceneObject Root(string name, Vector3? position = null)
    {
        var o = new SceneObject(World, name);
        if (position is { } p) o.transform.position = p;
        return o;
    }

    /// <summary>A new child object.</summary>
    public SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(World, name);
        o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }
}
