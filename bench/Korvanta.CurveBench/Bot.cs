namespace Korvanta.CurveBench;

/// <summary>What the bot needs to know of one turret type: its price and what a shot does.</summary>
internal sealed record TurretStats(int Type, string Name, int Price, bool Gem, int Attack, bool Rapid, float Cooldown, int Pellets)
{
    /// <summary>The turret types as the game's data file gives them, indexed by type.</summary>
    public static TurretStats[] FromCatalog(TurretCatalog catalog) =>
        catalog.Turrets.Select((t, i) => new TurretStats(i, t.name!, t.price, t.IsGem, t.projectile!.number_attack,
            t.projectile.rapidFire, t.projectile.rapidFireCooldown, t.projectile.shotgunBehavior ? t.projectile.shotgunPellets : 0)).ToArray();
}

/// <summary>How the bot works the fire button: held down, or tapped at a steady rate.</summary>
public enum FireMode { Hold, Tap }

/// <summary>
/// The fire button as a good player works it: held while every turret on the firing row repeats
/// by itself (rapid fire), tapped otherwise, since a turret without rapid fire shoots once per
/// press. All turrets of the row answer the same button.
/// </summary>
internal sealed class FirePattern
{
    public const float FrameSeconds = 0.02f;

    /// <summary>Presses a second when tapping: a rate a player keeps up for a whole level.</summary>
    public readonly float TapsPerSecond;
    public readonly FireMode Mode;
    readonly int _period, _down;

    public FirePattern(FireMode mode, float tapsPerSecond = 4f)
    {
        Mode = mode;
        TapsPerSecond = tapsPerSecond;
        _period = Math.Max(2, (int)MathF.Round(1f / (tapsPerSecond * FrameSeconds)));
        // each tap is held for about half its period, as a finger does
        _down = Math.Max(1, _period / 2);
    }

    /// <summary>Hold when every turret of the row is rapid-fire, tap when any is not; an empty row holds.</summary>
    public static FirePattern For(IEnumerable<TurretStats> row, float tapsPerSecond = 4f) =>
        new(row.All(t => t.Rapid) ? FireMode.Hold : FireMode.Tap, tapsPerSecond);

    /// <summary>Whether the button is down in frame <paramref name="frame"/> (counted from the start of the firing).</summary>
    public bool IsDown(int frame) => Mode == FireMode.Hold || frame % _period < _down;

    /// <summary>
    /// Shots a second one turret of the type fires under this pattern: the turret's own rule (a
    /// shot at each press; with rapid fire, another each time the held time passes the pause)
    /// played over ten seconds of frames.
    /// </summary>
    public float ShotsPerSecond(TurretStats t)
    {
        const int frames = 500;
        bool firing = false, wasDown = false;
        float timer = 0f;
        int shots = 0;
        for (int f = 0; f < frames; f++)
        {
            bool down = IsDown(f);
            if (down && !wasDown) { firing = true; shots++; }
            if (!down && wasDown) { firing = false; timer = 0f; }
            wasDown = down;
            if (t.Rapid && firing && timer > t.Cooldown + TurretContent.RapidFireDelay)
            {
                shots++;
                timer = 0f;
            }
            if (firing) timer += FrameSeconds;
        }
        return shots / (frames * FrameSeconds);
    }

    /// <summary>A pellet counts half a shot: they spread, and some miss or land on a block already broken.</summary>
    public const float PelletShare = 0.5f;

    /// <summary>Points of damage a second one turret of the type deals under this pattern.</summary>
    public float DamagePerSecond(TurretStats t) => ShotsPerSecond(t) * t.Attack * (1f + PelletShare * t.Pellets);

    /// <summary>Damage a second of a whole firing row, each turret under the pattern the row calls for.</summary>
    public static float RowDamagePerSecond(IReadOnlyList<TurretStats> row, float tapsPerSecond = 4f)
    {
        var pattern = For(row, tapsPerSecond);
        float sum = 0f;
        foreach (var t in row) sum += pattern.DamagePerSecond(t);
        return sum;
    }
}

/// <summary>Where the bot aims: at the block nearest the line, the one that would end the run first.</summary>
internal static class Aim
{
    /// <summary>
    /// The index of the target to aim at, or -1 when there is none: the smallest z (nearest the
    /// turrets); in a row, the one farthest out first, since the edge lanes are the ones left
    /// behind as stragglers when a player keeps to the middle.
    /// </summary>
    public static int Choose(IReadOnlyList<Vector3> targets)
    {
        int best = -1;
        for (int i = 0; i < targets.Count; i++)
        {
            if (best < 0) { best = i; continue; }
            var p = targets[i];
            var b = targets[best];
            if (p.Z < b.Z - 1e-3f || (MathF.Abs(p.Z - b.Z) <= 1e-3f && MathF.Abs(p.X) > MathF.Abs(b.X))) best = i;
        }
        return best;
    }
}
