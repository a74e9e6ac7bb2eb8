using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Helpers of the combat tests: players with turrets, blocks of known numbers, shots, aiming.</summary>
static class Combat
{
    /// <summary>The combat templates, built apart from the scene so tests can place blocks of their own.</summary>
    public static readonly CombatContent Content = new();

    /// <summary>A saved player at <paramref name="level"/> with one turret per listed type, on slots 0, 1, 2 …</summary>
    public static GameRun Player(int level = 3, string types = "0,0,0,0,0,", int coin = 0, int gem = 0, int score = 0)
    {
        int count = types.Split(',', StringSplitOptions.RemoveEmptyEntries).Length;
        var occupied = string.Concat(Enumerable.Repeat("t,", count));
        CombatRandom.Seed(1234);
        var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", level).Int("coin", coin).Int("gem", gem)
            .Int("score", score).Text("occupied_slot", occupied).Text("bometype_slot", types));
        Log.ToConsole = false;
        return run;
    }

    /// <summary>A number block of a fixed number at a world position (it starts on the next physics step).</summary>
    public static spawner Block(GameRun run, Vector3 at, int number, Transform? parent = null)
    {
        var obj = run.World.Instantiate(Content.Block, at, Quaternion.Identity, parent);
        var b = obj.GetComponent<spawner>()!;
        b.islevelboss = true;
        b.number_overwritevalue = number;
        return b;
    }

    /// <summary>A level template made of the given rows (level-file cells), for runs of known shape.</summary>
    public static Template Level(params string[] rows) =>
        Content.LevelTemplate(LevelFiles.Parse("rows\n" + string.Join("\n", rows), "test.txt", endless: false), "testlevel");

    /// <summary>A level template of blocks of fixed numbers at local positions.</summary>
    public static Template FixedLevel(params (Vector3 At, int Number)[] blocks) => new("fixedlevel", root =>
    {
        foreach (var (at, number) in blocks)
        {
            var obj = root.World.Instantiate(Content.Block, null, null, root.transform, worldPositionStays: false);
            obj.transform.localPosition = at;
            var b = obj.GetComponent<spawner>()!;
            b.islevelboss = true;
            b.number_overwritevalue = number;
        }
    });

    public static Template EndlessPiece(params string[] rows) =>
        Content.LevelTemplate(LevelFiles.Parse("rows\n" + string.Join("\n", rows), "test.txt", endless: true), "testpiece");

    /// <summary>Launches a projectile of the turret type from a point along a direction at a speed.</summary>
    public static ExplodingProjectile Shoot(GameRun run, Vector3 from, Vector3 direction, float speed = 60f, int type = 0)
    {
        var record = run.TurretOn(0)!.bombList[type];
        var obj = run.World.Instantiate(record.bombPrefab!, from, MathX.LookRotation(direction), null);
        obj.GetComponent<RigidBody>()!.velocity = Vector3.Normalize(direction) * speed;
        return obj.GetComponent<ExplodingProjectile>()!;
    }

    /// <summary>Puts the pointer on the screen point of a world point.</summary>
    public static void AimAt(GameRun run, Vector3 world)
    {
        var s = run.GM.maincam!.WorldToScreenPoint(world);
        run.Host.PointerMove(s.X, s.Y);
    }

    /// <summary>Live objects of a name (instances of a template carry its name).</summary>
    public static int Count(GameRun run, string name)
    {
        int n = 0;
        foreach (var o in run.World.Objects) if (o.Exists && !o.IsDestroying && o.name == name) n++;
        return n;
    }

    public static List<SceneObject> Named(GameRun run, string name) =>
        run.World.Objects.Where(o => o.Exists && !o.IsDestroying && o.name == name).ToList();

    public static int Blocks(GameRun run) => run.World.CountWithTag(spawner.Tag);

    /// <summary>Runs frames until the condition holds or the simulated seconds pass.</summary>
    public static bool Until(GameRun run, Func<bool> condition, float seconds = 10f) =>
        run.Host.RunUntil(condition, (int)(seconds * 50));

    /// <summary>
    /// Plays with the fire input held while the pointer sweeps the field from side to side, as a
    /// player does, until the condition holds or the simulated seconds pass.
    /// </summary>
    public static bool PlayUntil(GameRun run, Func<bool> condition, float seconds, float aimZ = 4f)
    {
        run.Host.FireDown();
        int frames = (int)(seconds * 50);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) { run.Host.FireUp(); return true; }
            float x = 7f * MathF.Sin(i * 0.045f);
            AimAt(run, new Vector3(x, gamemanager.TurretHeight, aimZ));
            run.Host.Step();
        }
        run.Host.FireUp();
        return condition();
    }
}

/// <summary>Stands in for the haptic device of the scene's haptic component: counts the light taps.</summary>
public sealed class TapCounter : IHaptics
{
    public int taps;

    /// <summary>Installs a counter as the device of the game's haptic component.</summary>
    public static TapCounter On(gamemanager gm)
    {
        var counter = new TapCounter();
        gm.hapticmanager!.GetComponent<hapticmanager>()!.haptics = counter;
        return counter;
    }

    public void Initialise() { }

    public bool Pulse(HapticKind kind)
    {
        if (kind == HapticKind.LightImpact) taps++;
        return true;
    }
}
