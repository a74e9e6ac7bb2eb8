using System.Text;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// Fills a new database with opponents, so that rankings and PVP work for a lone player: names, public profile
/// copies with turret layouts of varied strength, a "wall" value around 10000 and a "highscore".
/// The same database always gets the same opponents.
/// </summary>
public static class OpponentSeeder
{
    public const int SlotCount = 17;
    public const int FiringSlots = 5;
    private const int WarehouseFirst = 5, WarehouseLast = 14;

    /// <summary>The nine upgrade lines, levels 1 to 5.</summary>
    public static readonly int[][] UpgradeLines =
    [
        [11, 8, 14, 0, 4], [12, 9, 15, 1, 5], [13, 10, 16, 2, 6],
        [20, 23, 26, 29, 17], [21, 24, 27, 30, 18], [22, 25, 28, 31, 19],
        [41, 32, 44, 35, 38], [42, 33, 45, 36, 39], [43, 34, 46, 37, 40],
    ];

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
                ["level"] = o.Level.ToString(),
                ["coin"] = o.Coin.ToString(),
                ["gem"] = o.Gem.ToString(),
                ["occupied_slot"] = EncodeOccupied(o.Occupied),
                ["bombtype_slot"] = EncodeTypes(o.Types),
            };
            foreach (var (k, v) in data) s.UpsertData(p.Id, k, v, true, nowMs);
            s.BumpDataVersion(p.Id);
            s.PutStatistic(p.Id, "wall", o.Wall, nowMs);
            s.PutStatistic(p.Id, "highscore", o.Highscore, nowMs);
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
                types[slot] = UpgradeLines[rnd.Next(UpgradeLines.Length)][level - 1];
            }
        }
        return list;
    }

    /// <summary>"t," or "f," per slot.</summary>
    public static string EncodeOccupied(bool[] occupied)
    {
        var sb = new StringBuilder(occupied.Length * 2);
        foreach (var o in occupied) sb.Append(o ? "t," : "f,");
        return sb.ToString();
    }

    /// <summary>The decimal type and "," per slot.</summary>
    public static string EncodeTypes(int[] types)
    {
        var sb = new StringBuilder();
        foreach (var t in types) sb.Append(t).Append(',');
        return sb.ToString();
    }
}
