using System.Diagnostics;
using System.Globalization;
using Korvanta.CurveBench;
using Korvanta.Engine;

// The difficulty curve as a bot player meets it: every numbered level and an endless run, played
// headless in the real game scene as fast as the steps run, with the loadout a player typically
// has on reaching each level and once with the starting turrets alone; then PVP matches against
// the opponents the matchmaking offers.
//   dotnet run -c Release --project bench/Korvanta.CurveBench -- [--out DIR] [--seed N] [--seeds N] [--taps T]
//       [--levels A-B] [--level-dir DIR] [--no-pvp] [--spend COINS GEMS]   (README, "Difficulty curve")
string outDir = Path.Combine("docs", "curve");
int seed = 1, first = 0, last = -1, seeds = 3;
float taps = 4f;
bool pvp = true;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--out": outDir = Next() ?? outDir; break;
        case "--seed": seed = int.Parse(Next()!, CultureInfo.InvariantCulture); break;
        case "--taps": taps = float.Parse(Next()!, CultureInfo.InvariantCulture); break;
        case "--levels":
            var r = Next()!.Split('-');
            first = int.Parse(r[0], CultureInfo.InvariantCulture);
            last = int.Parse(r[^1], CultureInfo.InvariantCulture);
            break;
        case "--seeds": seeds = Math.Max(1, int.Parse(Next()!, CultureInfo.InvariantCulture)); break;
        case "--level-dir": LevelFiles.Directory = Next(); break;
        case "--no-pvp": pvp = false; break;
        case "--spend":
        {
            // what the model buys with a given purse: --spend COINS GEMS
            var e = new Economy(TurretStats.FromCatalog(TurretCatalog.Load()), tapsPerSecond: taps) { Coins = int.Parse(Next()!, CultureInfo.InvariantCulture), Gems = int.Parse(Next()!, CultureInfo.InvariantCulture) };
            Console.WriteLine($"start: {e.RowDamage():0}/s {e.Describe()}");
            foreach (var p in e.Spend()) Console.WriteLine($"  {p}: +{p.Gain:0}/s");
            Console.WriteLine($"end: {e.RowDamage():0}/s {e.Describe()}; left {e.Coins} coins, {e.Gems} gems");
            return 0;
        }
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --out DIR, --seed N, --seeds N, --taps T, --levels A-B, --level-dir DIR, --no-pvp, --spend COINS GEMS");
            return 2;
    }
}

Log.ToConsole = false;
var catalog = TurretCatalog.Load();
var types = TurretStats.FromCatalog(catalog);
var layouts = LevelFiles.LoadAll().Levels;
if (last < 0 || last >= layouts.Length) last = layouts.Length - 1;
var clock = Stopwatch.StartNew();

var economy = new Economy(types, tapsPerSecond: taps);
// a part of the curve (--levels) starts with the gems of its first level but no coins: for trying a
// stretch of levels, not for the curve's figures (a new player has no gems before the tutorial level)
if (first > 0) economy.Earn(0, first);
var rows = new List<CurveRow>();
for (int level = first; level <= last; level++)
{
    var bought = economy.Spend();
    var loadout = (int[])economy.Row.Clone();
    // the level is played with several seeds (the block numbers are drawn anew); the curve shows the median run
    var tries = Enumerable.Range(0, seeds).Select(k => LevelPlay.Play(level, loadout, seed * 1000 + level + 100 * k, taps, types))
        .OrderBy(t => t.Won ? t.Closest : -1f).ToList();
    var typical = tries[tries.Count / 2];
    int wonTries = tries.Count(t => t.Won);
    // a player replays a lost level until he wins it; the coins are those of a won run
    var paid = typical.Won ? typical : tries.LastOrDefault(t => t.Won);
    economy.Earn(paid?.Coins ?? 0, level + 1);
    var start = LevelPlay.Play(level, Economy.StartingRow, seed * 1000 + level, taps, types);
    var row = new CurveRow(level, layouts[level], typical, wonTries, tries.Count, tries[0].Won ? tries[0].Closest : 0f, start, economy.RowDamage(), economy.Describe(), bought, loadout);
    rows.Add(row);
    Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds,6:0.0} s] {row.Brief()}");
}

var endless = LevelPlay.Play(-1, economy.Row, seed * 1000 + 999, taps, types);
var endlessStart = LevelPlay.Play(-1, Economy.StartingRow, seed * 1000 + 999, taps, types);
Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds,6:0.0} s] endless: {endless.Seconds:0} s, {endless.Pieces} pieces, {endless.Coins} coins | " +
                        $"starting turrets {endlessStart.Seconds:0} s, {endlessStart.Pieces} pieces, {endlessStart.Coins} coins");

var matches = new List<(string Loadout, PvpResult Result)>();
if (pvp)
{
    // the matches a new player meets in turn (his wall starts at 10000), by loadout
    var opponents = Korvanta.Server.OpponentSeeder.Opponents(30);
    var loadouts = new List<(string Name, int[] Row, bool Held)>
    {
        ("starting turrets", Economy.StartingRow, false),
        // a player who holds the button throughout: the cannon fires once, the others at their own pace
        ("starting turrets, button held", Economy.StartingRow, true),
    };
    foreach (var r in rows.Where(r => r.Level is 5 or 10 or 20 or 30)) loadouts.Add(($"typical at level {r.Level}", r.Row, false));
    foreach (var (name, row, held) in loadouts)
    {
        int wall = gamemanager.DefaultWall;
        for (int m = 0; m < 3; m++)
        {
            var opponent = PvpPlay.Choose(opponents, wall);
            if (opponent is null) break;
            var result = PvpPlay.Play(row, wall, opponent, types, taps, seed * 1000 + 500 + m, held);
            matches.Add((name, result));
            Console.Error.WriteLine($"[{clock.Elapsed.TotalSeconds,6:0.0} s] PVP {name}: {(result.Won ? "won" : result.Decided ? "lost" : "undecided")} in {result.Seconds:0} s against {result.Opponent} ({result.OpponentWall})");
            wall = PvpPlay.After(wall, result);
        }
    }
}
var report = new CurveReport(rows, endless, endlessStart, economy, taps, seed, matches);
Directory.CreateDirectory(outDir);
var md = report.Markdown();
File.WriteAllText(Path.Combine(outDir, "curve.md"), md);
File.WriteAllBytes(Path.Combine(outDir, "curve.png"), CurvePlot.Draw(rows, endless, endlessStart));
File.WriteAllText(Path.Combine(outDir, "curve.json"), report.Json());
Console.WriteLine(md);
Console.Error.WriteLine($"done in {clock.Elapsed.TotalSeconds:0} s; wrote {Path.Combine(outDir, "curve.md")} and curve.png");
return 0;
