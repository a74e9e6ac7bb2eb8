using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// Fills a new database with opponents, so that rankings and PVP work for a lone player: names, public profile
/// copies with turret layouts of varied strength (novices around the starting wall of 10000 and below it, stronger
/// layouts above) and a "wall" value around 10000. They are marked as seeded: the game calls them training
/// opponents, and they hold no "highscore" (the endless ranking is the real players' own).
/// The same database always gets the same opponents.
/// </summary>
public static class OpponentSeeder
{
    private const int SlotCount = SlotLayout.SlotCount;
    private const int WarehouseFirst = SlotLayout.FirstWarehouseSlot, WarehouseLast = SlotLayout.LastWarehouseSlot;

    private static readonly string[] First =
        ["Iron", "Quiet", "Rapid", "Crimson", "Silver", "Hollow", "Lucky", "Frost", "Amber", "Rogue", "Nova", "Bold", "Cobalt", "Dusty", "Ember"];
    private static readonly string[] Second =
        ["Falcon", "Turret", "Comet", "Badger", "Warden", "Spark", "Anvil", "Otter", "Rocket", "Pike", "Raven", "Mortar", "Lynx", "Bastion", "Quill"];

    /// <summary>One opponent as seeded.</summary>
    public sealed record Opponent(string DisplayName, int Wall, int Level, int Coin, int Gem, bool[] Occupied, int[] Types);

    /// <summary>Seeds when the database has no player yet; returns how many were added.</summary>
    public static int SeedIfEmpty(GameStore store, long nowMs, int count = 30) => store.Write(s =>
    {
        // Nodes starting together on one database seed it once.
        s.LockNamed("seed");
        if (s.PlayerCount() > 0) return 0;
        foreach (var o in Opponents(count))
        {
            var p = s.InsertPlayer(null, o.DisplayName, DisplayNames.Key(o.DisplayName), nowMs);
            var data = new Dictionary<string, string>
            {
                [CloudKeys.Level] = o.Level.ToString(),
                [CloudKeys.Coin] = o.Coin.ToString(),
                [CloudKeys.Gem] = o.Gem.ToString(),
                [CloudKeys.OccupiedSlot] = SlotLists.EncodeOccupied(o.Occupied),
                [CloudKeys.BombtypeSlot] = SlotLists.EncodeTypes(o.Types),
            };
            foreach (var (k, v) in data) s.UpsertData(p.Id, k, v, true, nowMs);
            s.BumpDataVersion(p.Id);
            s.MarkSeeded(p.Id);
            // A wall to play against; no endless highscore: that ranking is the real players' own.
            s.PutStatistic(p.Id, StatisticNames.Wall, o.Wall, nowMs);
        }
        return count;
    });

    /// <summary>
    /// Below this wall an opponent is a novice: two of the lightest first-level turrets on his first mounts. A new
    /// player starts at 10000 and meets a player a few places above him, so his first opponents are novices he can
    /// beat with his starting turrets; stronger layouts come only above it.
    /// </summary>
    public const int NoviceWallCeiling = 11200;

    /// <summary>Below this wall a novice's second turret may be the repeater: his lower wall makes up for it.</summary>
    private const int WeakNoviceWall = 9000;

    /// <summary>The lightest first-level turrets: the gatling's, then the repeater's.</summary>
    private static readonly int GatlingI = UpgradeLines.Lines[4][0], RepeaterI = UpgradeLines.Lines[1][0];

    private const int LowestWall = 6000, WallSpread = 8000;

    /// <summary>The opponents, made from a fixed random sequence: above the novices, stronger walls come with more and higher turrets.</summary>
    public static List<Opponent> Opponents(int count)
    {
        var rnd = new Random(7919);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var list = new List<Opponent>(count);
        for (var i = 0; i < count; i++)
        {
            string name;
            do name = First[rnd.Next(First.Length)] + Second[rnd.Next(Second.Length)] + (rnd.Next(4) == 0 ? rnd.Next(10, 99).ToString() : "");
            while (!names.Add(name));

            // Spread evenly over 6000..14000 with some noise, so the ranking around 10000 is dense.
            var wall = LowestWall + (int)((double)WallSpread * (i + rnd.NextDouble()) / count);
            var strength = (wall - LowestWall) / (double)WallSpread; // 0 weak .. 1 strong
            var occupied = new bool[SlotCount];
            var types = new int[SlotCount];
            if (wall < NoviceWallCeiling)
            {
                occupied[0] = occupied[1] = true;
                types[0] = GatlingI;
                types[1] = wall < WeakNoviceWall && rnd.Next(2) == 0 ? RepeaterI : GatlingI;
            }
            else
            {
                // 0 just above the novices .. 1 at the top
                var skill = (wall - NoviceWallCeiling) / (double)(LowestWall + WallSpread - NoviceWallCeiling);
                var firing = 2 + (int)Math.Round(skill * 3); // 2..5 firing turrets
                for (var slot = 0; slot < firing; slot++) Place(slot, skill);
            }
            var stored = rnd.Next(0, 4);
            for (var k = 0; k < stored; k++) Place(rnd.Next(WarehouseFirst, WarehouseLast + 1), strength);

            // A draw that once made a highscore: kept, so that every later value stays as databases already have it.
            _ = rnd.NextDouble();
            list.Add(new Opponent(name, wall,
                Level: 3 + (int)(strength * 90) + rnd.Next(0, 8),
                Coin: rnd.Next(50, 20000),
                Gem: rnd.Next(0, 400),
                occupied, types));

            void Place(int slot, double skill)
            {
                var level = Math.Clamp((int)Math.Round(1 + skill * 4) + rnd.Next(-1, 2), 1, 5);
                occupied[slot] = true;
                types[slot] = UpgradeLines.Lines[rnd.Next(UpgradeLines.Lines.Length)][level - 1];
            }
        }
        return list;
    }
}
