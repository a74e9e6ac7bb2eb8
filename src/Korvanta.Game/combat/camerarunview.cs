using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// Moves the camera rig between its menu view (the pose the scene gives it: the mounts large, for
/// dragging turrets) and the run view (the whole field from where levels enter down to the
/// turrets) while a run is on the field; the camera's field of view eases with it. The move eases
/// over a fraction of a second of real time, so it also completes while the game is paused.
/// </summary>
public sealed class camerarunview : Component
{
    public Vector3 runPosition;
    public Quaternion runRotation = Quaternion.Identity;
    /// <summary>The camera's field of view in the run view (degrees); 0 keeps the menu view's.</summary>
    public float runFieldOfView;
    /// <summary>While this is shown (the PVP screen and its arena) the rig takes the arena view (scene-set).</summary>
    public SceneObject? pvpstuff;
    public Vector3 pvpPosition;
    public Quaternion pvpRotation = Quaternion.Identity;
    /// <summary>The camera's field of view in the arena view (degrees); 0 keeps the menu view's.</summary>
    public float pvpFieldOfView;
    /// <summary>While this is shown (home) and no run is on the field, the rig takes the home view: the turrets from behind, the field before them (scene-set).</summary>
    public SceneObject? home;
    public Vector3 homePosition;
    public Quaternion homeRotation = Quaternion.Identity;
    public float homeFieldOfView;
    /// <summary>How quickly the rig eases toward its view (per second).</summary>
    public float ease = 6f;

    Vector3 _menuPosition;
    Quaternion _menuRotation;
    float _menuFieldOfView;
    Camera? _camera;

    protected override void OnStart()
    {
        _menuPosition = transform.position;
        _menuRotation = transform.rotation;
        _camera = GetComponentInChildren<Camera>();
        _menuFieldOfView = _camera?.fieldOfView ?? 60f;
    }

    /// <summary>A run is on the field: being played, or ended with its objects still standing under the result panel.</summary>
    static bool RunOnField(gamemanager gm) =>
        gm.inlevel || gm.level_spawn_point is { } parent && parent.transform.childCount > 0;

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        bool run = RunOnField(gm);
        bool arena = !run && pvpstuff is not null && pvpstuff.activeSelf;
        bool atHome = !run && !arena && home is not null && home.activeInHierarchy;
        var wantPosition = arena ? pvpPosition : run ? runPosition : atHome ? homePosition : _menuPosition;
        var wantRotation = arena ? pvpRotation : run ? runRotation : atHome ? homeRotation : _menuRotation;
        float wantFov = arena ? pvpFieldOfView : run ? runFieldOfView : atHome ? homeFieldOfView : 0f;
        if (wantFov <= 0f) wantFov = _menuFieldOfView;
        float fov = _camera?.fieldOfView ?? wantFov;
        var p = transform.position;
        if (Vector3.DistanceSquared(p, wantPosition) < 1e-6f && MathX.Angle(transform.rotation, wantRotation) < 0.01f && MathF.Abs(fov - wantFov) < 1e-3f) return;
        // the turret screens take their view at once: a press there picks up the turret under it,
        // which must be where the screen shows it from the first frame
        float t = gm.atmenu && !run && !arena ? 1f : 1f - MathF.Exp(-ease * World.Time.unscaledDeltaTime);
        transform.SetPositionAndRotation(Vector3.Lerp(p, wantPosition, t), Quaternion.Slerp(transform.rotation, wantRotation, t));
        // the lens eases by its width (the tangent), so the picture's scale changes as evenly as the position
        float tan = MathX.Lerp(Tan(fov), Tan(wantFov), t);
        bool there = Vector3.DistanceSquared(transform.position, wantPosition) < 1e-4f;
        if (there) transform.SetPositionAndRotation(wantPosition, wantRotation);
        if (_camera is not null) _camera.fieldOfView = there ? wantFov : 2f * MathF.Atan(tan) * MathX.Rad2Deg;
    }

    static float Tan(float fieldOfView) => MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
}
