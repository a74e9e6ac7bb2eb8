using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Long fights in the real scene: what the shots create goes away again, and the run's coins add up.</summary>
public class CombatRunTests
{
    [Fact]
    public void A_long_endless_fight_breaks_blocks_chains_pieces_and_leaves_no_shot_or_effect_behind()
    {
        using var run = Combat.Player(level: 10, types: "40,40,40,40,40,");
        var gm = run.GM;
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        gm.soundmanager!.SetActive(true);
        // every use of a block seen, with its coins (a broken endless block comes back in a later piece: the same
        // object, a new use)
        var seen = new Dictionary<ObjectRef, int>();
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();

        Combat.PlayUntil(run, () =>
        {
            foreach (var b in run.World.FindComponents<spawner>()) seen[ObjectRef.Of(b.gameObject)] = b.value_coin;
            return false;
        }, seconds: 20f);

        Assert.True(gm.inlevel, "the five turrets hold the line");
        Assert.True(gm.endless_level_temp >= 11, $"difficulty {gm.endless_level_temp}");
        int paid = seen.Where(u => !u.Key.Alive).Sum(u => u.Value);
        Assert.True(seen.Keys.Select(u => u.Target).Distinct().Count() < seen.Count, "broken blocks came back in later pieces");
        Assert.Equal(paid, gm.level_tempcoin);
        Assert.True(paid > 0);
        Assert.Contains(audio.Played, p => p.Clip == "shot");
        Assert.Contains(audio.Played, p => p.Clip == "break");

        // with the fire released, every projectile and every effect is gone within a few seconds
        run.Host.StepSeconds(3f);
        Assert.Empty(run.World.FindComponents<ExplodingProjectile>());
        Assert.Empty(run.World.FindComponents<fx_motion>());
    }

    [Theory]
    [InlineData(40)] // shotgun, held fire
    [InlineData(18)] // the fastest held fire, with shells
    [InlineData(22)] // slow held fire, with shells
    public void An_endless_run_takes_its_shots_and_effects_from_the_pools_filled_as_it_starts_and_builds_none(int type)
    {
        using var run = Combat.Player(level: 10, types: string.Concat(Enumerable.Repeat($"{type},", 5)));
        var gm = run.GM;
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        var filled = run.World.PooledTemplates.ToDictionary(t => t.Name, run.World.PoolSize);
        Assert.True(filled.GetValueOrDefault($"bullet_{type}") > 0, "the loadout's shots were filled");

        Combat.PlayUntil(run, () => false, seconds: 20f);

        Assert.True(gm.inlevel);
        var after = run.World.PooledTemplates.ToDictionary(t => t.Name, run.World.PoolSize);
        Assert.Equal(filled.OrderBy(p => p.Key), after.OrderBy(p => p.Key));
    }

    /// <summary>An endless fight of a few seconds: a trace of what the player sees, every half second.</summary>
    static List<string> Fight(bool pooling, bool piecesAhead = true)
    {
        using var run = Combat.Player(level: 10, types: "40,40,40,40,40,");
        run.World.Pooling = pooling;
        var gm = run.GM;
        gm.buildPiecesAhead = piecesAhead;
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        var trace = new List<string>();
        int frame = 0;
        Template? labelTemplate = null;
        var blocks = new HashSet<spawner>();
        var uses = new HashSet<ObjectRef>();
        Combat.PlayUntil(run, () =>
        {
            if (frame++ % 25 != 0) return false;
            labelTemplate ??= run.World.FindComponent<spawner>()?.textmesh;
            foreach (var b in run.World.FindComponents<spawner>())
            {
                blocks.Add(b);
                uses.Add(ObjectRef.Of(b.gameObject));
            }
            var shots = run.World.FindComponents<ExplodingProjectile>();
            var sum = shots.Aggregate(Vector3.Zero, (s, p) => s + p.transform.position);
            var effects = run.World.FindComponents<fx_motion>();
            var colours = effects.Aggregate(0f, (s, e) => s + e.GetComponent<MeshRenderer>()!.color.a);
            // the numbers as the blocks' labels show them, where they show them, on bodies of which colour
            // (labels and bodies are reused too)
            var labels = run.World.FindComponents<spawner>().Select(b => (b.newtextmesh is { } l && l.GetComponent<TextMesh>() is { } t
                ? $"{t.text}@{l.transform.position.X:0.##},{l.transform.position.Z:0.##}/{t.fontSize}" : "-")
                + (b.GetComponentInChildren<MeshRenderer>() is { } body ? $"#{body.color}@{body.transform.position.Y:0.##}" : "#-"));
            trace.Add($"coins {gm.level_tempcoin} blocks {gm.level_tempenemycount} difficulty {gm.endless_level_temp} " +
                      $"shots {shots.Count} at {sum.X:0.###},{sum.Y:0.###},{sum.Z:0.###} effects {effects.Count} alpha {colours:0.###} " +
                      $"labels {string.Join(" ", labels)}");
            return false;
        }, seconds: 8f);
        if (pooling) Assert.True(run.World.PooledCount(run.TurretOn(0)!.bombList[40].bombPrefab!) > 0, "shots were kept for reuse");
        if (pooling) Assert.True(run.World.PooledCount(labelTemplate!) > 0, "labels were kept for reuse");
        // the endless blocks are reused, their bodies with them (a piece built ahead is built before the blocks of the
        // one before it have gone: the first reused blocks come later than these few seconds)
        if (pooling && !piecesAhead) Assert.True(blocks.Count < uses.Count, $"{blocks.Count} blocks for {uses.Count} uses");
        if (!pooling) Assert.Equal(blocks.Count, uses.Count);
        if (piecesAhead) Assert.True(gm.PiecesBuiltAhead > 0, "pieces were built ahead");
        else Assert.Equal(0, gm.PiecesBuiltAhead);
        return trace;
    }

    [Fact]
    public void A_fight_with_reused_shots_and_effects_plays_out_exactly_as_one_that_builds_every_one()
    {
        var built = Fight(pooling: false);
        var reused = Fight(pooling: true);
        Assert.Equal(built, reused);
        Assert.Contains(built, line => !line.StartsWith("coins 0 "));
    }

    [Fact]
    public void Endless_pieces_built_ahead_over_several_frames_play_out_exactly_as_pieces_built_when_they_are_needed()
    {
        var atOnce = Fight(pooling: true, piecesAhead: false);
        var ahead = Fight(pooling: true);
        Assert.Equal(atOnce, ahead);
    }
}
