using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The player's input as the rules read it: one sample per fixed step — the aim point on the turret plane in
/// world coordinates, on the grid of <see cref="StepInput.AimUnit"/>, and whether fire is held. Frames only
/// gather: the pointer through the camera as the player sees the field (so the window's size and the camera's
/// shake change nothing of what a step reads) and the fire input, a press latched until the next step takes it
/// (a press and release between two steps fires all the same). A replay feeds the samples from a run's log
/// instead. The turrets turn toward <see cref="LatestAim"/> every frame for the eye; they aim and fire by
/// <see cref="Current"/> in their steps.
/// </summary>
public sealed class RunInput : ISceneSystem
{
    /// <summary>The camera the pointer looks through (the run's camera).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The height of the plane the aim point lies on: the turrets' pivots.</summary>
    public float PlaneHeight { get; set; } = 1.09f;

    /// <summary>Where the samples come from in a replay (the step number, from 1 since the scene began, to its input); null in play.</summary>
    public Func<long, StepInput>? Replay { get; set; }

    /// <summary>Fixed steps taken since the scene began.</summary>
    public long Steps { get; private set; }

    /// <summary>The sample of the fixed step running (of the last one between steps).</summary>
    public StepInput Current { get; private set; }

    /// <summary>The aim point as the last frame saw it, on the grid: where the turrets turn for the eye.</summary>
    public Vector2 LatestAim => Replay is null ? _frameAim : Current.Aim;

    /// <summary>Heard at the start of every fixed step with its sample, before any component's step.</summary>
    public event Action<StepInput>? StepStarting;

    Vector2 _frameAim;
    // fire as the frame saw it, held through its start, and pressed since the last step
    bool _frameKept, _latched;
    /// <summary>Fire was let go while time stood still: the first step after sees it let go (a press since then is a new press).</summary>
    bool _releasedWhileStopped;

    /// <summary>The scene's (made and added to the scene's systems on first use).</summary>
    public static RunInput Of(World world) => world.Service(static w =>
    {
        var input = new RunInput();
        w.AddSystem(input);
        return input;
    });

    void ISceneSystem.BeforeSteps(World world)
    {
        if (Replay is not null) return;
        bool held = FireInput.Held(world);
        _frameKept = FireInput.Held(world, kept: true);
        // a press while time stands still is no shot when time runs again; one still held is (the step sees it held)
        if (world.Time.timeScale <= 0f)
        {
            _latched = false;
            if (!held) _releasedWhileStopped = true;
        }
        else if (held) _latched = true;
        if (Camera is { } camera && camera.gameObject.Exists)
            _frameAim = StepInput.Quantize(OnPlane(camera, world.Input.mousePosition, PlaneHeight));
    }

    void ISceneSystem.BeforeFixedStep(World world)
    {
        Steps++;
        if (Replay is { } replay) Current = replay(Steps);
        else
        {
            // a tap (pressed and let go since the last frame) is the first step's; the frame's later steps see it gone
            bool fire = (_latched || _frameKept) && !_releasedWhileStopped;
            Current = new StepInput(_frameAim, fire);
            _latched = _releasedWhileStopped && _latched;
            _releasedWhileStopped = false;
        }
        StepStarting?.Invoke(Current);
    }

    /// <summary>
    /// The point under a screen point on the plane at <paramref name="height"/>: where the ray through the camera meets
    /// it (x and z). A camera looking level or up meets it nowhere: then the point at the plane's depth in front.
    /// </summary>
    public static Vector2 OnPlane(Camera camera, Vector2 screen, float height)
    {
        var ray = camera.ScreenPointToRay(screen);
        if (ray.direction.Y < -1e-4f)
        {
            float t = (height - ray.origin.Y) / ray.direction.Y;
            if (t > 0f)
            {
                var p = ray.GetPoint(t);
                return new Vector2(p.X, p.Z);
            }
        }
        var q = camera.ScreenToWorldPoint(new Vector3(screen, camera.transform.position.Y - height));
        return new Vector2(q.X, q.Z);
    }
}
