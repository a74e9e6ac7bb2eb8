using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A turret: what it fires (its type indexes <see cref="bombList"/>), its aim, and the drag state
/// used at the menu screens. The creating code fills the type, the slots, the mounts, the camera,
/// the skin and the upgrade line right after creation.
/// </summary>
public partial class projectileActor : Component
{
    public Transform? spawnLocator;
    public Transform? spawnLocatorMuzzleFlare;
    public Transform? shellLocator;
    public Animator? recoilAnimator;
    /// <summary>One launch point per pellet.</summary>
    public Transform[] shotgunLocator = Array.Empty<Transform>();
    /// <summary>Projectile records indexed by turret type.</summary>
    public projectile[] bombList = Array.Empty<projectile>();
    public string FauxName = "";
    /// <summary>The label showing the current record's name.</summary>
    public SceneObject? UiText;
    public bool UImaster = true;
    public bool CameraShake = true;
    /// <summary>Extra seconds added to every record's cooldown.</summary>
    public float rapidFireDelay;
    public CameraShake? CameraShakeCaller;
    public float firingTimer;
    public bool firing;
    /// <summary>Current turret type: index into <see cref="bombList"/> and the game's per-type tables.</summary>
    public int bombType;
    public bool swarmMissileLauncher;
    public int projectileSimFire = 1;
    public bool Torque;
    public float Tor_min, Tor_max;
    public bool MinorRotate;
    public bool MajorRotate;
    public int seq;
    public Vector3 worldpos;
    public float mouseX, mouseY;
    public float cameraDif;
    public Camera? maincamera;

    // drag state at the menu screens
    public bool turretfollowmouse;
    /// <summary>Half-width of the square pick-up zone around a turret and of the snap zone around a mount.</summary>
    public float drag_sensitivity = 1f;
    public SceneObject[] turret_mounts = Array.Empty<SceneObject>();
    public Vector3 turret_originalpos;
    public bool cansavedrag;
    public int current_slot_num;
    public int original_slot_num;
    public bool ifatstore;
    public bool nosnap;

    public bool pvp_isenemyturret;
    /// <summary>The turret's upgrade line: the types of levels 1 to 5.</summary>
    public int[] upgrade_pattern = new int[5];
    /// <summary>The opponent turret's fire counter, counted in fixed steps: it stands still with the game's time.</summary>
    public int pvp_fireeveryxframes;
    public int fireeveryxframes;
    /// <summary>The visual model of the current type, a child of the turret.</summary>
    public SceneObject? skin;
}
