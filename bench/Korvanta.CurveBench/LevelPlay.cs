using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.CurveBench;

/// <summary>What one level (or endless run) came to under the bot.</summary>
internal sealed record LevelResult(int Level, bool Won, float Seconds, float Closest, float LastEntry, int Coins, int Blocks, int Pieces)
{
    /// <summary>Seconds from the moment the last block entered the field to the end.</summary>
    public float MopUp => Math.Max(0f, Seconds - LastEntry);
}

/// <summary>
/// Plays one numbered level or an endless run of the real game scene in the headless host, as
/// fast as the steps run: the profile holds the firing row, the bot keeps the pointer on the
/// block nearest the line and works the fire button as the row calls for. A block at the line
/// ends the run as lost (the bot takes no continue).
/// </summary>
internal static class LevelPlay
{
    /// <summary>Where a level enters the field: its rows come into play as they pass the spawn point.</summary>
    public static float EntryZ => WorldLayout.Load().levelSpawn!.z;

    /// <summary>The longest run the bot plays before it gives up (simulated seconds).</summary>
    public const float TimeLimit = 600f;

    /// <summary>Plays level <paramref name="level"/> (-1: an endless run) with the firing row <paramref name="row"/> (types, -1 for an empty mount).</summary>
    public static LevelResult Play(int level, int[] row, int seed, float tapsPerSecond, TurretStats[] types)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-curve-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppData.ResetForNewRun();
            AppData.Configure(dir);
            WriteProfile(Math.Max(level, 0), row);
            CombatRandom.Seed(seed);
            using var host = new HeadlessHost();
            var scene = GameScene.Build(host.World, new GameOptions { Offline = true });
            host.Step(5);
            var gm = scene.GM;
            int expected = row.Count(t => t >= 0);
            if (gm.PlayerTurrets().Count != expected)
                throw new InvalidOperationException($"the profile's {expected} turrets stand as {gm.PlayerTurrets().Count}");
            gm.home_panel?.SetActive(false);
            if (level < 0) gm.LoadEndless();
            else gm.LoadLevel(level);
            // the tutorial level waits for its touch-to-shoot prompt
            if (gm.tutorial_2_touchtoshoot is { activeSelf: true }) gm.Tutorial_touch_to_shoot();
            var pattern = FirePattern.For(row.Where(t => t >= 0).Select(t => types[t]), tapsPerSecond);
            return Run(host, gm, level, pattern);
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static LevelResult Run(HeadlessHost host, gamemanager gm, int level, FirePattern pattern)
    {
        float entryZ = EntryZ, closest = float.MaxValue, lastEntry = 0f;
        int frames = (int)(TimeLimit / FirePattern.FrameSeconds), blocksSeen = 0, pieces = 1;
        var positions = new List<Vector3>();
        var button = new BotHand(host, gm, pattern);
        bool won = false, lost = false;
        int f = 0;
        for (; f < frames; f++)
        {
            float t = f * FirePattern.FrameSeconds;
            var blocks = host.World.FindAllWithTag(spawner.Tag);
            blocksSeen = Math.Max(blocksSeen, gm.level_temp_allenemycount);
            positions.Clear();
            foreach (var b in blocks)
            {
                var p = b.transform.position;
                positions.Add(p);
                if (p.Z > entryZ) lastEntry = t;
                closest = Math.Min(closest, p.Z - WorldLayout.GameOverLineZ);
            }
            int aim = Aim.Choose(positions);
            if (aim >= 0) button.Aim(positions[aim]);
            button.Frame(f);
            host.Step();
            won = gm.winlevel_caculatepanel is { activeSelf: true };
            lost = gm.GameOver_pause_panel is { activeSelf: true } || gm.GameOver_calculate_panel is { activeSelf: true };
            if (level < 0) pieces = 1 + gm.endless_level_temp / 5;
            if (won || lost) break;
        }
        button.Release();
        float seconds = (f + 1) * FirePattern.FrameSeconds;
        return new LevelResult(level, won, seconds, closest == float.MaxValue ? 0f : closest, lastEntry, gm.level_tempcoin, blocksSeen, pieces);
    }

    /// <summary>Writes the profile (progress and firing row) into the configured data directory before the scene is built.</summary>
    internal static void WriteProfile(int level, int[] row)
    {
        SaveSystem.ResetForTests();
        SaveSystem.Initialize(SaveSystem.DefaultFile);
        SaveSystem.SetBool("hassave", true);
        SaveSystem.SetInt("level", level);
        var occupied = new System.Text.StringBuilder();
        var typeList = new System.Text.StringBuilder();
        for (int s = 0; s < gamemanager.SlotCount; s++)
        {
            bool on = s < row.Length && row[s] >= 0;
            occupied.Append(on ? "t," : "f,");
            typeList.Append((on ? row[s] : 0).ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        SaveSystem.SetString("occupied_slot", occupied.ToString());
        SaveSystem.SetString("bometype_slot", typeList.ToString());
        SaveSystem.SaveToDisk();
        SaveSystem.ResetForTests();
        gamemanager.ResetInstance();
    }
}

/// <summary>The bot's hand on the game: the pointer kept on a point of the field, the fire button worked by the pattern.</summary>
internal sealed class BotHand(HeadlessHost host, gamemanager gm, FirePattern pattern)
{
    bool _down;

    /// <summary>Puts the pointer where the turrets turn toward the point (taken at their height).</summary>
    public void Aim(Vector3 at)
    {
        var screen = gm.maincam!.WorldToScreenPoint(new Vector3(at.X, gamemanager.TurretHeight, at.Z));
        host.PointerMove(screen.X, screen.Y);
    }

    /// <summary>Presses or lets go of the button as the pattern wants it in frame <paramref name="frame"/>.</summary>
    public void Frame(int frame)
    {
        bool want = pattern.IsDown(frame);
        if (want == _down) return;
        if (want) host.FireDown();
        else host.FireUp();
        _down = want;
    }

    public void Release()
    {
        if (_down) host.FireUp();
        _down = false;
    }
}
