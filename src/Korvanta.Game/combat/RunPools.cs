using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// Fills the pools of what a run's shots make — the shots, their muzzle flashes and shells, the impact puffs and hit
/// sparks — to the most the loadout can have in use at once, as the run starts (a loading moment, before the memory
/// is compacted): a busy run then takes kept trees and builds none, however its fire peaks.
/// <para>
/// A shot flies in a straight line at its launch speed until it hits something, at the latest a wall of the field; an
/// effect lives its fixed lifetime. What is in use at once is then at most the rate it is made at times how long it
/// lives, when every shot flies its longest and every shot hits (shots end in bunches: see <see cref="EndsBunchSeconds"/>).
/// </para>
/// </summary>
public static class RunPools
{
    /// <summary>Presses a second a player can make on a turret that fires once per press.</summary>
    public const float MostPressesPerSecond = 10f;
    /// <summary>Over the most in use.</summary>
    const float Margin = 1.25f;
    /// <summary>
    /// A destroyed tree is free again once the scene has cleared its lists of what was destroyed, every few steps (a
    /// pool running low has it done at once, at the cost of a pass over the whole scene): besides what is in use, a
    /// pool holds what it gives out over this many seconds.
    /// </summary>
    const float ReuseWaitSeconds = 0.25f;
    /// <summary>
    /// Within a short span, at most as many shots end as are fired in this many seconds (the busy five-turret endless
    /// run, aim sweeping over the field: up to 0.37 s of fire within an impact's 0.16 s life).
    /// </summary>
    const float EndsBunchSeconds = 0.4f;

    /// <summary>What the pools of a loadout are filled to: each template and its number of trees.</summary>
    public static Dictionary<Template, int> Sizes(IEnumerable<projectileActor> turrets, CombatContent combat, float fixedStep)
    {
        var most = new Dictionary<Template, float>();
        // the most of a template in use at once, made at a rate a second
        void Add(Template? t, float inUse, float rate)
        {
            if (t is not null && inUse > 0) most[t] = most.GetValueOrDefault(t) + inUse * Margin + rate * ReuseWaitSeconds;
        }
        // shots a second, and the shots of one volley of every turret (they fire in the same step, and their shots end
        // close together)
        float shots = 0, volley = 0;
        foreach (var turret in turrets)
        {
            if (turret.original_slot_num > gamemanager.LastFiringSlot || turret.bombType < 0 || turret.bombType >= turret.bombList.Length) continue;
            var record = turret.bombList[turret.bombType];
            // held fire repeats at most once a step
            float volleys = record.rapidFire ? 1f / MathF.Max(record.rapidFireCooldown + turret.rapidFireDelay, fixedStep) : MostPressesPerSecond;
            int pellets = record.shotgunBehavior ? Math.Min(record.shotgunPellets, turret.shotgunLocator.Length) : 0;
            float rate = volleys * (1 + pellets);
            shots += rate;
            volley += 1 + pellets;
            Add(record.bombPrefab, rate * LongestFlight(turret, record, fixedStep), rate);
            // each turret's flash and shell of its last volley at least (the turrets fire in the same step)
            Add(record.muzzleflare, MathF.Ceiling(volleys * (TurretContent.MuzzleFlareLife + fixedStep)), volleys);
            if (record.hasShells) Add(record.shellPrefab, MathF.Ceiling(volleys * (CombatContent.ShellLife + fixedStep)), volleys);
        }
        // shots end in bunches (the aim sweeps back from the far wall onto near blocks): what a shot's end makes is
        // made, within any short span, at most as often as the fire of a longer one
        float ends(float life) => shots * MathF.Max(life, EndsBunchSeconds) + volley;
        Add(combat.Impact, ends(CombatContent.ImpactLife), shots);
        Add(combat.HitSpark, ExplodingProjectile.HitFragments * ends(CombatContent.HitSparkLife), ExplodingProjectile.HitFragments * shots);
        var sizes = new Dictionary<Template, int>();
        foreach (var (t, n) in most) sizes[t] = (int)MathF.Ceiling(n) + 1;
        return sizes;
    }

    public static void Fill(World world, IEnumerable<projectileActor> turrets, CombatContent combat)
    {
        foreach (var (template, count) in Sizes(turrets, combat, world.Time.fixedDeltaTime)) world.FillPool(template, count);
    }

    /// <summary>
    /// Seconds the slowest shot of the record takes from the turret to the field's farthest corner (the launch force
    /// is spent in one step: the shot keeps the speed force / mass × step).
    /// </summary>
    static float LongestFlight(projectileActor turret, projectile record, float fixedStep)
    {
        float force = MathF.Min(record.min, record.max);
        float speed = force / TurretContent.ShotMass * fixedStep;
        if (speed <= 0f) return 0f;
        var from = turret.spawnLocator?.position ?? turret.transform.position;
        var (lo, hi) = CombatContent.FieldInside;
        float far = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            var to = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            far = MathF.Max(far, Vector3.Distance(from, to));
        }
        return far / speed;
    }
}
