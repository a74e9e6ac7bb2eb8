using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// Fills a new database with opponents, so that rankings and PVP work for a lone player: names, public profile
/// copies with turret layouts of varied strength, a "wall" value around 10000 and a "highscore".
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
    public sealed record Opponent(string DisplayName, int Wall, int Highscore, int Level, int Coin, int Gem, bool[] Occupied, int[] Types);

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
            s.PutStatistic(p.Id, StatisticNames.Wall, o.Wall, nowMs);
            s.PutStatistic(p.Id, StatisticNames.Highscore, o.Highscore, nowMs);
        }
        return count;
    });

    /// <summary>The opponents, made from a fixed random sequence: stronger walls come with higher turret levels.</summary>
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
            var wall = 6000 + (int)(8000.0 * (i + rnd.NextDouble()) / count);
            var strength = (wall - 6000) / 8000.0; // 0 weak .. 1 strong
            var occupied = new bool[SlotCount];
            var types = new int[SlotCount];
            var firing = 2 + (int)Math.Round(strength * 3); // 2..5 firing turrets
            for (var slot = 0; slot < firing; slot++) Place(slot);
            var stored = rnd.Next(0, 4);
            for (var k = 0; k < stored; k++) Place(rnd.Next(WarehouseFirst, WarehouseLast + 1));

            var highscore = (int)(500 + Math.Pow(rnd.NextDouble(), 2) * 60000 * (0.5 + strength));
            list.Add(new Opponent(name, wall, highscore,
                Level: 3 + (int)(strength * 90) + rnd.Next(0, 8),
                Coin: rnd.Next(50, 20000),
                Gem: rnd.Next(0, 400),
                occupied, types));

            void Place(int slot)
            {
                var level = Math.Clamp((int)Math.Round(1 + strength * 4) + rnd.Next(-1, 2), 1, 5);
                occupied[slot] = true;
                types[slot] = UpgradeLines.Lines[rnd.Next(UpgradeLines.Lines.Length)][level - 1];
            }
        }
        return list;
    }
}
