using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>A fixed launcher in level content: every <see cref="speed"/> physics steps it fires its template at its target.</summary>
public class cannon_attached : Component
{
    /// <summary>Period in physics steps.</summary>
    public int speed;
    /// <summary>Steps left until the next launch.</summary>
    public int counter;
    public Template? projectile;
    public SceneObject? target;

    protected override void OnFixedStep()
    {
        counter -= 1;
        if (counter > 0) return;
        counter = speed;
        if (projectile is null) return;
        var shot = World.Instantiate(projectile, transform.position, Quaternion.Identity, transform, worldPositionStays: true);
        if (target is not null && target.Exists) shot.transform.LookAt(target.transform);
        shot.GetComponent<RigidBody>()?.AddRelativeForce(MathX.Forward);
    }
}
