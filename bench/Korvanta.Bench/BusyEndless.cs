using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Bench;

/// <summary>
/// The busy endless run the benchmarks measure: a profile with five turrets of one type on the
/// firing mounts, their record made rapid-fire, an endless run started; the finger sweeps the
/// field from side to side. A run that reaches the line takes its continue; one that ends starts again.
/// </summary>
sealed class BusyEndless
{
    /// <summary>The finger sweeps from side to side over this half-width, at this distance down the field.</summary>
    const float SweepX = 6.5f, AimZ = 6f;

    public readonly gamemanager GM;
    public readonly projectile Record;
    public int Continues, Restarts;

    BusyEndless(gamemanager gm, projectile record)
    {
        GM = gm;
        Record = record;
    }

    /// <summary>Writes the profile into the (already configured) data directory before the scene is built.</summary>
    public static void WriteProfile(int type)
    {
        SaveSystem.ResetForTests();
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetBool("hassave", true);
        SaveSystem.SetInt("level", 10);
        SaveSystem.SetString("occupied_slot", "t,t,t,t,t,");
        var t = type.ToString(CultureInfo.InvariantCulture) + ",";
        SaveSystem.SetString("bometype_slot", t + t + t + t + t);
        SaveSystem.SaveToDisk();
        SaveSystem.ResetForTests();
        gamemanager.ResetInstance();
    }

    /// <summary>Starts the run once the scene has settled; null (with a message) when the turrets are not there.</summary>
    public static BusyEndless? Start(gamemanager gm, int type, float cooldown, int pellets, float forceScale, TextWriter log)
    {
        var turrets = gm.PlayerTurrets();
        if (turrets.Count != 5)
        {
            log.WriteLine($"expected five turrets, found {turrets.Count}");
            return null;
        }
        var record = turrets[0].bombList[type];
        if (pellets >= 0) record.shotgunPellets = Math.Min(pellets, turrets[0].shotgunLocator.Length);
        // slower shots fly longer: more of them are in the air at once
        record.min *= forceScale;
        record.max *= forceScale;
        log.WriteLine($"turrets: 5 × \"{record.name}\" (type {type}): {record.shotgunPellets} pellets + 1 per shot, " +
                      $"cooldown {cooldown:0.###} s (record {record.rapidFireCooldown:0.###} s), forces {record.min}–{record.max}");
        record.rapidFireCooldown = cooldown;
        foreach (var a in turrets) a.rapidFireDelay = 0f;
        gm.home_panel?.SetActive(false);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        gm.LoadEndless();
        log.WriteLine($"run start (its pools filled, the memory compacted where asked): {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms");
        return new BusyEndless(gm, record);
    }

    /// <summary>The finger's screen point in frame <paramref name="frame"/>.</summary>
    public Vector2 Aim(int frame)
    {
        var p = GM.maincam!.WorldToScreenPoint(new Vector3(SweepX * MathF.Sin(frame * 0.03f), gamemanager.TurretHeight, AimZ));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Keeps the run going: the continue at the line, a new run after the end.</summary>
    public void KeepGoing()
    {
        if (GM.GameOver_pause_panel is { activeSelf: true })
        {
            GM.GameOver_Pause_Continue_Grant();
            Continues++;
        }
        else if (!GM.inlevel)
        {
            GM.GameOver_Caculate_Panel_Close("home");
            GM.home_panel?.SetActive(false);
            GM.LoadEndless();
            Restarts++;
        }
    }

    public static int CountProjectiles(World world)
    {
        int n = 0;
        foreach (var o in world.Objects)
            if (o.Exists && o.GetComponent<ExplodingProjectile>() is not null) n++;
        return n;
    }
}
