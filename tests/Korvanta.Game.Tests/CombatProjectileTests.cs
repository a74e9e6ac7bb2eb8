/*
 * Fires single projectiles in a freshly built scene and checks their flight, their effect on a
 * block and the objects they leave behind. A placed block first gets one step to start; then a
 * shot is launched and the scene is stepped at 50 frames per second. Attack, timer and missile
 * settings are written right after the launch and before the next step, so the whole flight runs
 * with them. Effects are counted by template name while they are still alive.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Projectiles: the swept hit test, the hand-over to the block, effects, the end rule, missiles, timers, contacts.</summary>
public class CombatProjectileTests
{
    /// <summary>
    /// Ten units before the origin, so a forward shot meets the near face of a block at Z 0 after
    /// 9.5 units.
    /// </summary>
    static readonly Vector3 Muzzle = new(0, 1.19f, -10f);

    [Fact]
    public void A_hit_lowers_the_block_by_the_attack_and_makes_one_impact_and_eight_fragments_at_the_hit_point()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, 0), 20);
        run.Host.Step();
        var shot = Combat.Shoot(run, Muzzle, MathX.Forward);
        // Read before the flight, since the expected number 20 - attack is worked out after the
        // shot has gone.
        int attack = shot.number_attack;
        Assert.True(attack > 0);

        Assert.True(Combat.Until(run, () => !shot.Exists, 2f));
        // The block takes the hit on its own next step, so its number is read one step after the
        // shot has ended.
        run.Host.Step();

        Assert.Equal(20 - attack, block.number);
        Assert.Equal((20 - attack).ToString(), block.newtextmesh!.GetComponent<TextMesh>()!.text);
        var impacts = Combat.Named(run, "impact");
        var sparks = Combat.Named(run, "hitspark");
        Assert.Single(impacts);
        Assert.Equal(ExplodingProjectile.HitFragments, sparks.Count);
        // on the block's near face, turned toward the shooter (forward onto the face's normal)
        var at = impacts[0].transform.position;
        // The block is centred on Z 0 and its near face lies half a unit toward the muzzle.
        Assert.Equal(-0.5f, at.Z, 2);
        Assert.True(Vector3.Dot(impacts[0].transform.forward, -MathX.Forward) > 0.99f);
    }

    [Fact]
    public void Two_hits_before_the_blocks_next_step_lower_it_once_by_the_later_attack()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, new Vector3(0, CombatContent.BlockY, 0), 50);
        run.Host.Step();
        var first = Combat.Shoot(run, Muzzle + new Vector3(-0.2f, 0, 0), MathX.Forward);
        var second = Combat.Shoot(run, Muzzle + new Vector3(0.2f, 0, 0), MathX.Forward);
        // Different attacks tell the outcomes apart: 50 - 5 = 45 for the later hit, 47 for the
        // first and 42 if both were added up.
        first.number_attack = 3;
        second.number_attack = 5;

        // Both shots start at the same Z with the same speed, so they reach the face together,
        // before the block can react to either.
        Assert.True(Combat.Until(run, () => !first.Exists && !second.Exists, 2f));
        run.Host.Step();
        Assert.Equal(45, block.number);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]     // straight down the field to the far wall
    [InlineData(1f, 0f, 0.2f)]   // to a side
    [InlineData(-1f, 0f, -0.3f)] // the other side, slightly back
    [InlineData(0f, 0f, -1f)]    // backward, past the turrets
    [InlineData(0.1f, 1f, 0.2f)] // up
    [InlineData(0f, -1f, 0.1f)]  // into the ground
    public void A_miss_ends_on_the_bounds_of_the_field_with_its_impact(float x, float y, float z)
    {
        using var run = Combat.Player();
        var shot = Combat.Shoot(run, Muzzle, new Vector3(x, y, z));
        Assert.True(Combat.Until(run, () => !shot.Exists, 4f));
        Assert.Equal(1, Combat.Count(run, "impact"));
        // No block stands in the field, and fragments belong to block hits only; the impact alone
        // marks the end on the bounds.
        Assert.Equal(0, Combat.Count(run, "hitspark"));
    }

    [Fact]
    public void A_timed_projectile_survives_its_hits_and_explodes_when_its_timer_runs_out()
    {
        using var run = Combat.Player();
        var shot = Combat.Shoot(run, Muzzle, MathX.Down, 20f);
        shot.explodeOnTimer = true;
        shot.explosionTimer = 1.0f;

        // At 20 units a second the 1.19 units down to the ground take about 0.06 s, far less than
        // the one-second timer.
        Assert.True(Combat.Until(run, () => Combat.Count(run, "impact") > 0, 0.3f)); // it hits the ground
        run.Host.StepSeconds(0.7f);
        Assert.True(shot.Exists); // and stays
        // About 0.06 + 0.7 = 0.76 s have passed by now, so 0.3 s more carries the shot just beyond
        // its timer of 1.0 s.
        Assert.True(Combat.Until(run, () => !shot.Exists, 0.3f));
        Assert.True(Combat.Count(run, "explosion") == 1);
    }

    [Fact]
    public void A_missile_homes_onto_a_block_stops_there_hits_once_and_goes_five_seconds_later()
    {
        using var run = Combat.Player();
        var block = Combat.Block(run, new Vector3(2, CombatContent.BlockY, 4), 100);
        run.Host.Step();
        var missile = Combat.Shoot(run, Muzzle, MathX.Forward, 8f);
        missile.Missile = true;
        missile.projectileSpeed = 60f;
        missile.projectileSpeedMultiplier = 0.02f;
        missile.number_attack = 7;

        Assert.True(Combat.Until(run, () => block.number < 100, 3f));
        run.Host.Step();
        var hitAt = missile.transform.position;
        // A stopped missile remains in the scene, so the disabled collider and the zero velocity
        // are what show that it has ended its flight.
        Assert.False(missile.thisCollider!.enabled);
        Assert.Equal(Vector3.Zero, missile.thisRigidbody!.velocity);

        // Together with the wait of up to 0.4 s below, this brackets the removal between about 4.8
        // and 5.2 s after the hit.
        run.Host.StepSeconds(4.8f);
        Assert.True(missile.Exists);
        Assert.Equal(93, block.number); // stopped for good: no second hit
        Assert.True(Vector3.Distance(hitAt, missile.transform.position) < 0.01f);
        Assert.True(Combat.Until(run, () => !missile.Exists, 0.4f));
    }

    [Theory]
    [InlineData("FX", false)]
    [InlineData("Untagged", true)]
    public void A_physical_contact_makes_an_impact_and_ends_the_projectile_unless_the_other_is_an_effect(string tag, bool ends)
    {
        using var run = Combat.Player();
        // a collider the ray does not see but the projectile's body touches
        run.World.Physics.IgnoreLayerCollision(CombatContent.FxLayer, CombatContent.FxLayer, false);
        // The wall sits on the effects layer, whose collisions with itself have just been enabled;
        // only the tag differs between the two cases.
        var wall = new SceneObject(run.World, "wall") { layer = CombatContent.FxLayer, tag = tag };
        wall.transform.position = new Vector3(0, 1.19f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);

        var shot = Combat.Shoot(run, Muzzle, MathX.Forward, 30f);
        // The near face is 9.5 units away, about 0.32 s at speed 30, so 0.6 s leaves time for the
        // contact. For the effect tag the wait must run out and return false.
        bool ended = Combat.Until(run, () => !shot.Exists, 0.6f);

        Assert.Equal(ends, ended);
        Assert.Equal(ends ? 1 : 0, Combat.Count(run, "impact"));
        Assert.Equal(0, Combat.Count(run, "hitspark"));
    }

    [Fact]
    public void A_young_projectile_keeps_its_launch_rotation_and_an_older_one_turns_along_its_velocity()
    {
        using var run = Combat.Player();
        var shot = Combat.Shoot(run, Muzzle, MathX.Right, 10f);
        shot.thisRigidbody ??= shot.GetComponent<RigidBody>();
        // Facing right but moving forward, the shot shows by its rotation alone whether it has
        // begun to follow its velocity. At 0.04 s it must not have, at 0.08 s it must.
        shot.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 10f);

        run.Host.Step(2); // 0.04 s old
        Assert.True(Vector3.Dot(shot.transform.forward, MathX.Right) > 0.99f);
        run.Host.Step(2);
        Assert.True(Vector3.Dot(shot.transform.forward, MathX.Forward) > 0.99f);
    }

    [Fact]
    public void Projectiles_pass_through_each_other_and_the_ray_never_reports_one()
    {
        using var run = Combat.Player();
        var resting = Combat.Shoot(run, new Vector3(0, 1.19f, 0), MathX.Forward, 0f);
        // A shot at speed 0 has no direction of travel to turn along, so turning is switched off
        // for it.
        resting.LookRotation = false;
        var flying = Combat.Shoot(run, Muzzle, MathX.Forward, 60f);
        // 0.4 s at speed 60 is 24 units, from Z -10 to about Z 14, with the resting shot at Z 0 on
        // the line.
        run.Host.StepSeconds(0.4f); // well past the resting one
        Assert.True(resting.Exists && flying.Exists);
        Assert.True(flying.transform.position.Z > 5f);
        Assert.Equal(0, Combat.Count(run, "impact"));
    }
}
