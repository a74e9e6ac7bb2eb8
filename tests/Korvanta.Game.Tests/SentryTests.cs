/*
 * Exercises the turret and the breakable crates and barrels, first in a bare scene and then inside
 * real levels. PropsScene builds a headless world with recorded audio. SentryTests places props in
 * it by hand, advances simulated time through the host and reads back targets, shot counts and
 * remaining toughness. BreakableLevelTests goes through the game manager instead, so loading,
 * winning and tearing down a level are covered too. Nothing moves between calls to the host's step
 * methods, so an assertion sees the state left by the last step.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>A bare scene with the field's layers: a sentry, obstacles and walls placed by hand.</summary>
sealed class PropsScene : IDisposable
{
    /// <summary>
    /// Static, so the scenes share one set of prefabs. Tests change only the instances made from
    /// them, never a prefab, or one test would leak into the next.
    /// </summary>
    public static readonly FieldProps Props = new();
    public readonly HeadlessHost Host = new();
    public readonly RecordingAudio Audio = new();
    public World World => Host.World;

    /// <summary>
    /// Clears the game manager singleton first, so state from an earlier test cannot reach this
    /// world. Exceptions are rethrown so that a failure inside a component fails the test, and the
    /// fixed random seed keeps runs repeatable.
    /// </summary>
    public PropsScene()
    {
        gamemanager.ResetInstance();
        World.RethrowExceptions = true;
        World.Audio = Audio;
        CombatContent.SetUpLayers(World);
        CombatRandom.Seed(5);
    }

    public Turret Sentry(Vector3 at, float yawDegrees = 0)
    {
        var o = World.Instantiate(Props.Sentry, at, Quaternion.CreateFromAxisAngle(MathX.Up, yawDegrees * MathX.Deg2Rad), null);
        return o.GetComponent<Turret>()!;
    }

    public Actor Crate(Vector3 at, bool barrel = false) =>
        World.Instantiate(barrel ? Props.Barrel : Props.Crate, at, Quaternion.Identity, null).GetComponent<Actor>()!;

    /// <summary>A box of a tag, without an actor.</summary>
    public SceneObject Box(Vector3 at, string tag, int layer = CombatContent.BlockLayer, Vector3? size = null)
    {
        var o = new SceneObject(World, "box") { layer = layer };
        o.tag = tag;
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return o;
    }

    /// <summary>The direction the sentry faces, flattened.</summary>
    public static Vector3 Facing(Turret t) => Vector3.Normalize(t.transform.forward with { Y = 0 });

    public void Dispose() => Host.Dispose();
}

public class SentryTests
{
    static readonly Vector3 Origin = Vector3.Zero;

    /// <summary>
    /// The bearing is measured from +Z towards +X, the same way as the sentry's yaw. At 45 degrees
    /// the direction is about (0.71, 0, 0.71), so the crate stands near (6.4, BlockY, 6.4), 9 units
    /// away on the ground plane.
    /// </summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(-100f)]
    [InlineData(180f)] // straight behind: the cross product vanishes, the turret still turns
    public void The_sentry_turns_to_a_crate_in_range_shoots_it_to_pieces_and_the_crate_goes(float bearing)
    {
        using var scene = new PropsScene();
        var sentry = scene.Sentry(Origin);
        float rad = bearing * MathX.Deg2Rad;
        var toward = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var crate = scene.Crate(toward * 9 + new Vector3(0, CombatContent.BlockY, 0));
        var box = crate.GetComponent<BoxCollider>()!;

        scene.Host.StepSeconds(0.1f);
        Assert.Same(box, sentry.targeting.target);
        // The limit of 400 frames stands for the 8 s in the message, which makes a frame 0.02 s.
        // The wait has to cover both the turn and the first shot.
        Assert.True(scene.Host.RunUntil(() => sentry.Shots > 0, maxFrames: 400), "no shot within 8 s");
        Assert.True(Vector3.Dot(PropsScene.Facing(sentry), toward) > 0.99f, "fired without facing the crate");
        // Height is flattened out before comparing, so only a sideways shift fails here. The next
        // check catches a tilt, which turning about the wrong axis would cause at 180 degrees.
        Assert.Equal(Origin, sentry.transform.position with { Y = 0 });
        Assert.True(Vector3.Dot(sentry.transform.up, MathX.Up) > 0.999f, "the sentry tipped over");

        Assert.True(scene.Host.RunUntil(() => crate.Broken, maxFrames: 600));
        int shots = sentry.Shots;
        // Damage equal to the remaining toughness leaves the crate intact at 0, so one more hit is
        // needed than a plain division suggests. With toughness 30 and a power of 10, three hits
        // bring it to 0 and the fourth breaks it: floor(30 / 10) + 1 = 4.
        Assert.Equal((int)MathF.Floor(FieldProps.CrateToughness / FieldProps.SentryPower) + 1, shots);
        Assert.False(box.enabled);
        Assert.All(crate.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        Assert.Contains(scene.Audio.Played, p => p.Clip == "cratebreak");

        // the broken crate is no target any more, and it is gone two seconds later
        scene.Host.StepSeconds(0.5f);
        Assert.Null(sentry.targeting.target);
        Assert.Equal(shots, sentry.Shots);
        // Together with the half second already stepped, this passes the removal delay with 0.5 s
        // to spare. The target list must then be empty too, not still holding the removed box.
        scene.Host.StepSeconds(Actor.RemoveAfter);
        Assert.False(crate.Exists);
        Assert.Empty(sentry.targeting.targets);
    }

    [Fact]
    public void A_ray_stopped_by_an_untagged_object_fires_nothing_and_a_tagged_object_without_an_actor_is_shot_undamaged()
    {
        using var scene = new PropsScene();
        var sentry = scene.Sentry(Origin);
        var crate = scene.Crate(new Vector3(0, CombatContent.BlockY, 10));
        // The wall fills z from 4.75 to 5.25, between the sentry and the crate at z = 10. The
        // crate is still a possible target, but the shot ray meets the untagged wall first, so
        // three seconds pass without a shot.
        scene.Box(new Vector3(0, 1.05f, 5), "Untagged", size: new Vector3(3, 3, 0.5f));
        scene.Host.StepSeconds(3f);
        Assert.Equal(0, sentry.Shots);
        Assert.Equal(FieldProps.CrateToughness, crate.parameters.toughness);

        using var other = new PropsScene();
        var lone = other.Sentry(Origin);
        // This box has the breakable tag but no Actor, so there is no toughness to read. The shot
        // count and the shot sound are the evidence that firing at it works.
        other.Box(new Vector3(0, 1.05f, 6), FieldProps.BreakableTag);
        Assert.True(other.Host.RunUntil(() => lone.Shots > 0, maxFrames: 200));
        Assert.Contains(other.Audio.Played, p => p.Clip == "sentryshot");
    }

    [Fact]
    public void The_shot_ray_starts_inside_the_turrets_own_box_and_still_reaches_the_target()
    {
        using var scene = new PropsScene();
        var sentry = scene.Sentry(Origin);
        // Moving the muzzle to the sentry's root makes its own colliders the first thing the ray
        // could meet. The crate loses toughness only if the ray gets past them.
        sentry.VFX.muzzle = sentry.transform; // the ray begins inside the sentry's own colliders
        var crate = scene.Crate(new Vector3(0, 0.5f, 6));
        Assert.True(scene.Host.RunUntil(() => crate.parameters.toughness < FieldProps.CrateToughness, maxFrames: 200));
    }

    [Fact]
    public void A_disabled_or_removed_target_is_dropped_and_the_next_one_in_the_list_is_taken()
    {
        using var scene = new PropsScene();
        var sentry = scene.Sentry(Origin);
        // Firing is switched off so that the sentry cannot break a crate itself. The list then
        // shrinks only through the two removals made below.
        sentry.parameters.canFire = false;
        var first = scene.Crate(new Vector3(-3, CombatContent.BlockY, 8));
        var second = scene.Crate(new Vector3(3, CombatContent.BlockY, 8));
        var third = scene.Crate(new Vector3(0, CombatContent.BlockY, 11));
        scene.Host.StepSeconds(0.1f);
        Assert.Equal(3, sentry.targeting.targets.Count);
        // The first two crates are equally far away, so the test takes whichever box was chosen
        // and does not assume an order.
        var firstBox = sentry.targeting.target!;

        firstBox.enabled = false;
        // Called directly, with no step in between, to show that this call alone drops the
        // disabled box and picks a successor. The destroyed target further down is left to the
        // sentry's normal step instead.
        sentry.ClearTargets();
        Assert.Equal(2, sentry.targeting.targets.Count);
        var next = sentry.targeting.target!;
        Assert.NotSame(firstBox, next);

        scene.World.DestroyImmediate(next.gameObject);
        scene.Host.Step();
        Assert.Single(sentry.targeting.targets);
        Assert.NotNull(sentry.targeting.target);
        Assert.True(sentry.targeting.target!.Exists);
        // Two actors remain because disabling a collider only removed the first crate from the
        // target list. Just the destroyed one is gone from the world.
        Assert.True(new[] { first, second, third }.Count(a => a.Exists) == 2);
    }

    /// <summary>
    /// A crate starts at 30, so 8 leaves 22 and 30 leaves 0 without a break. A hit of 30.01 breaks
    /// it and is not subtracted, so the toughness still reads 30 and cannot be used to tell whether
    /// a crate is broken.
    /// </summary>
    [Theory]
    [InlineData(30f, false, 0f)]    // exactly what is left: intact at 0
    [InlineData(30.01f, true, 30f)] // more: breaks, toughness kept
    [InlineData(8f, false, 22f)]
    public void Damage_up_to_the_toughness_is_absorbed_and_beyond_it_breaks(float damage, bool breaks, float left)
    {
        using var scene = new PropsScene();
        var crate = scene.Crate(new Vector3(0, CombatContent.BlockY, 0));
        scene.Host.Step();
        crate.ReceiveDamage(damage, crate.transform.position);
        Assert.Equal((breaks, left), (crate.Broken, crate.parameters.toughness));
    }

    [Fact]
    public void Many_hits_in_one_step_break_an_actor_once()
    {
        using var scene = new PropsScene();
        var barrel = scene.Crate(new Vector3(0, CombatContent.BlockY, 0), barrel: true);
        scene.Host.Step();
        // The hits land with no step between them, before the world can process the break. The
        // broken state must therefore take effect inside ReceiveDamage, or the sound and the
        // debris object would appear more than once.
        for (int i = 0; i < 5; i++) barrel.ReceiveDamage(10, barrel.transform.position);
        scene.Host.Step();
        Assert.Single(scene.Audio.Played, p => p.Clip == "barrelbreak");
        Assert.Equal(1, scene.World.Objects.Count(o => o.name == "barrelbreak"));
        Assert.True(barrel.Broken);
    }

    [Theory]
    [InlineData(8f, false)]   // exactly the armour: no damage
    [InlineData(12f, true)]
    public void A_hard_impact_damages_only_above_the_armour_and_only_when_contact_begins(float speed, bool damaged)
    {
        using var scene = new PropsScene();
        var crate = scene.Crate(new Vector3(0, CombatContent.BlockY, 0));
        var ball = new SceneObject(scene.World, "ball") { layer = CombatContent.BlockLayer };
        ball.transform.position = new Vector3(0, CombatContent.BlockY, -3);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        // Without gravity the ball flies straight along z into the crate. With a mass of 1 its
        // momentum equals its speed, which is why the expected damage can be given as a multiple
        // of speed.
        var body = ball.Attach(new RigidBody { useGravity = false, mass = 1f, collisionDetectionMode = CollisionDetectionMode.Discrete });
        body.velocity = new Vector3(0, 0, speed);
        scene.Host.StepSeconds(1f);
        float absorbed = FieldProps.CrateToughness - crate.parameters.toughness;
        Assert.Equal(damaged, absorbed > 0);
        // At speed 12 the accepted loss is 6 to 18, a wide band because the solver decides the
        // exact impulse. It stays below the crate's 30, which matters because a breaking hit would
        // leave the toughness unchanged and read as no damage.
        if (damaged) Assert.InRange(absorbed, speed * 0.5f, speed * 1.5f);

        // resting against it afterwards does no more damage
        float after = crate.parameters.toughness;
        body.velocity = Vector3.Zero;
        scene.Host.StepSeconds(0.5f);
        Assert.Equal(after, crate.parameters.toughness);
    }
}

public class BreakableLevelTests
{
    [Fact]
    public void Player_shots_are_taken_by_crates_and_a_level_is_won_with_crates_still_standing()
    {
        using var run = Combat.Player(level: 2, coin: 0);
        var gm = run.GM;
        // LoadLevel takes an index into this array, so 2 selects the third layout. It yields two
        // actors, of which just one has the crate's toughness; Single below throws if that
        // changes.
        gm.levels = [Combat.Level("#"), Combat.Level("#"), Combat.Level("C#O")];
        gm.LoadLevel(2);
        run.Host.Step();
        var crates = run.World.FindComponents<Actor>();
        Assert.Equal(2, crates.Count);
        Assert.All(crates, c => Assert.False(c.gameObject.CompareTag(spawner.Tag)));

        // a shot at a crate is spent on it
        var crate = crates.Single(c => c.parameters.toughness == FieldProps.CrateToughness);
        var at = crate.transform.position;
        Combat.Shoot(run, at - new Vector3(0, 0, 6), new Vector3(0, 0, 1));
        run.Host.StepSeconds(0.3f);
        Assert.True(crate.parameters.toughness < FieldProps.CrateToughness);

        // Emptying the spawners by hand stands in for shooting them. The level must end although
        // both actors are still standing, so obstacles must not count towards the win.
        foreach (var b in run.World.FindComponents<spawner>()) b.number = 0;
        run.Host.Step(3);
        Assert.False(gm.inlevel);
        Assert.Equal(3, gm.level);
    }

    [Fact]
    public void A_level_with_a_sentry_sets_it_up_beside_the_row_and_takes_it_away_with_the_level()
    {
        using var run = Combat.Player(level: 9);
        var gm = run.GM;
        // Checks the level data first. If level 9 lost its sentry, the test would stop here and
        // not blame the loader.
        Assert.True(LevelFiles.Load(LevelFiles.LevelFile(9), endless: false).Sentry);
        gm.LoadLevel(9);
        run.Host.Step(2);
        var sentry = run.World.FindComponent<Turret>();
        Assert.NotNull(sentry);
        Assert.Equal(FieldProps.SentryPost, sentry!.transform.position);

        foreach (var b in run.World.FindComponents<spawner>()) b.number = 0;
        run.Host.Step(3);
        Assert.False(gm.inlevel);
        // The level is already over at this point, but the sentry gets two more steps before it
        // must be gone.
        run.Host.Step(2);
        Assert.False(sentry.Exists);
    }

    [Fact]
    public void Obstacle_sounds_follow_the_sound_switch()
    {
        using var run = Combat.Player();
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        var crate = run.World.Instantiate(Combat.Content.Props.Crate, new Vector3(0, 1, 5), Quaternion.Identity, null).GetComponent<Actor>()!;
        // Two crates are needed because a broken one does not break again. A hit of 100 is far
        // above the toughness of 30, so one call breaks each: the first with sound off, the second
        // with it on.
        var second = run.World.Instantiate(Combat.Content.Props.Crate, new Vector3(3, 1, 5), Quaternion.Identity, null).GetComponent<Actor>()!;
        run.Host.Step();
        run.GM.soundmanager!.SetActive(false);
        crate.ReceiveDamage(100, crate.transform.position);
        Assert.Empty(audio.Played);
        run.GM.soundmanager.SetActive(true);
        second.ReceiveDamage(100, second.transform.position);
        Assert.Single(audio.Played);
    }
}
