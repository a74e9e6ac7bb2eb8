/*
 * Turns the figures of a finished bench run into text and changes none of them. CurveRow holds one
 * level's results with two loadouts and can sum them up in a line, while CurveReport takes the
 * rows together with the endless runs, the economy and the PVP matches. Markdown writes the tables
 * and calls Goals for the verdicts; Json serializes just the rows. The rows should come in
 * ascending level order, because the level ranges in the last goal are built in a single pass.
 */
using System.Globalization;
using System.Text;

namespace Korvanta.CurveBench;

/// <summary>One level of the curve: its file, the bot's result with the typical loadout, and with the starting turrets.</summary>
internal sealed record CurveRow(int Level, LevelLayout Layout, LevelResult Typical, int WonTries, int Tries, float WorstClosest, LevelResult Start, float RowDamage,
    string Loadout, List<Purchase> Bought, int[] Row)
{
    /// <summary>
    /// Numbers follow the current culture here, unlike those of the Markdown table, so the decimal
    /// sign can differ by system. The fixed widths keep the lines of successive levels aligned.
    /// </summary>
    public string Brief() =>
        $"level {Level,2}: typical {(Typical.Won ? "won " : "LOST")} {Typical.Seconds,5:0.0} s, closest {Typical.Closest,4:0.0}, mop-up {Typical.MopUp,4:0.0} s, " +
        $"{Typical.Coins,5} coins | start {(Start.Won ? "won " : "LOST")} {Start.Seconds,5:0.0} s, closest {Start.Closest,4:0.0} | row {RowDamage:0}/s: {Loadout}";
}

/// <summary>The curve as a Markdown table with the goals checked.</summary>
internal sealed class CurveReport(List<CurveRow> rows, LevelResult endless, LevelResult endlessStart, Economy economy, float taps, int seed,
    List<(string Loadout, PvpResult Result)> matches)
{
    /// <summary>
    /// The invariant culture keeps the decimal sign a point on any system. The format also rounds:
    /// 61.6 with "0" reads 62.
    /// </summary>
    static string F(float v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    public string Markdown()
    {
        var s = new StringBuilder();
        s.AppendLine($"Bot: aims at the block nearest the line; {(taps.ToString(CultureInfo.InvariantCulture))} taps a second unless the whole row is rapid-fire (then held); seed {seed}.");
        s.AppendLine("Closest: the least distance of a block from the game-over line (world units; a level enters 43 from it). " +
                     "Mop-up: seconds from the last block's entry to the end.");
        s.AppendLine();
        s.AppendLine("| level | name | blocks | typical: result | length | closest (worst) | mop-up | coins | row damage/s | starting turrets: result | length | closest |");
        s.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var t = r.Typical;
            var st = r.Start;
            // One failed try is enough for the bold text, for example 2 wins of 3. The figures
            // beside it come from the Typical result, whichever way the tries went.
            string result = r.WonTries == r.Tries ? "won" : $"**won {r.WonTries} of {r.Tries}**";
            s.AppendLine($"| {r.Level} | {r.Layout.Name} | {t.Blocks} | {result} | {F(t.Seconds, "0")} s | {F(t.Closest)} ({F(r.WorstClosest)}) | {F(t.MopUp, "0")} s | {t.Coins} | {F(r.RowDamage, "0")} | " +
                         $"{(st.Won ? "won" : "lost")} | {F(st.Seconds, "0")} s | {F(st.Closest)} |");
        }
        // This row must fill the same twelve columns as the header: pieces stand in the result
        // cells, and closest and mop-up stay empty. The row damage is asked of the economy at this
        // moment, so the report belongs after the last purchase.
        s.AppendLine($"| endless | | {endless.Blocks} | {endless.Pieces} pieces | {F(endless.Seconds, "0")} s | | | {endless.Coins} | {F(economy.RowDamage(), "0")} | {endlessStart.Pieces} pieces | {F(endlessStart.Seconds, "0")} s | |");
        s.AppendLine();
        s.AppendLine($"Final row: {economy.Describe()}; coins earned {economy.CoinsEarned}, left {economy.Coins}; gems collected {economy.GemsEarned}, left {economy.Gems}.");
        s.AppendLine();
        s.AppendLine("Goals:");
        foreach (var line in Goals()) s.AppendLine("- " + line);
        if (matches.Count > 0)
        {
            s.AppendLine();
            s.AppendLine("PVP, the first matches of a new player (wall 10000) by loadout, against the opponents the matchmaking offers:");
            s.AppendLine();
            s.AppendLine("| loadout | wall | opponent (wall) | his firing row | result | length | his wall −/s | own wall −/s |");
            s.AppendLine("|---|---|---|---|---|---|---|---|");
            foreach (var (loadout, m) in matches)
            {
                // Won is tested before Decided; a match with neither flag set is reported as
                // stopped by the time limit, not as a defeat.
                var result = m.Won ? "won" : m.Decided ? "lost" : $"undecided at {F(PvpPlay.TimeLimit, "0")} s";
                s.AppendLine($"| {loadout} | {m.Wall} | {m.Opponent} ({m.OpponentWall}) | {m.OpponentRow} | {result} | {F(m.Seconds / 60f, "0.0")} min | {F(m.DealtPerSecond)} | {F(m.TakenPerSecond)} |");
            }
        }
        return s.ToString();
    }

    /// <summary>Each goal of the curve and whether the run meets it.</summary>
    public IEnumerable<string> Goals()
    {
        // A level is listed as soon as one try failed, even if its Typical result is a win.
        var lost = rows.Where(r => r.WonTries < r.Tries).Select(r => r.Level).ToList();
        yield return lost.Count == 0 ? "every level won with the typical loadout: yes" : $"every level won with the typical loadout: no (lost: {string.Join(", ", lost)})";
        // Both bounds pass, and levels whose Typical result is a loss are left out. The test uses
        // the unrounded time, so 120.4 s is listed although it prints as 120 s.
        var outside = rows.Where(r => r.Typical.Won && (r.Typical.Seconds < 40 || r.Typical.Seconds > 120)).Select(r => $"{r.Level} ({F(r.Typical.Seconds, "0")} s)").ToList();
        yield return outside.Count == 0 ? "every level lasts 40–120 s: yes" : $"every level lasts 40–120 s: no ({string.Join(", ", outside)})";
        // Exactly 15 s passes; levels lost in the Typical result are left out here too.
        var slow = rows.Where(r => r.Typical.Won && r.Typical.MopUp > 15).Select(r => $"{r.Level} ({F(r.Typical.MopUp, "0")} s)").ToList();
        yield return slow.Count == 0 ? "mop-up ≤ 15 s: yes" : $"mop-up ≤ 15 s: no ({string.Join(", ", slow)})";
        // Each row falls into exactly one of the two lists and keeps its order, which Ranges
        // relies on.
        var startWon = rows.Where(r => r.Start.Won).Select(r => r.Level).ToList();
        var startLost = rows.Where(r => !r.Start.Won).Select(r => r.Level).ToList();
        yield return $"starting turrets alone: won {Ranges(startWon)}; lost {Ranges(startLost)}";
    }

    /// <summary>The figures per level as JSON, for tools that tune the level files.</summary>
    public string Json() => System.Text.Json.JsonSerializer.Serialize(rows.Select(r => new
    {
        level = r.Level,
        blocks = r.Typical.Blocks,
        won = r.WonTries,
        tries = r.Tries,
        seconds = r.Typical.Seconds,
        closest = r.Typical.Closest,
        worst = r.WorstClosest,
        mopup = r.Typical.MopUp,
        coins = r.Typical.Coins,
        damage = r.RowDamage,
        startWon = r.Start.Won,
        startSeconds = r.Start.Seconds,
        startClosest = r.Start.Closest,
    }));

    /// <summary>
    /// Joins consecutive levels: 1, 2, 3, 5, 7, 8 gives "1–3, 5, 7–8". The input must ascend
    /// without duplicates, as a repeated level would open a new range.
    /// </summary>
    static string Ranges(List<int> levels)
    {
        if (levels.Count == 0) return "none";
        var parts = new List<string>();
        // The range still open runs from a to b.
        int a = levels[0], b = a;
        foreach (var l in levels.Skip(1))
        {
            if (l == b + 1) { b = l; continue; }
            parts.Add(a == b ? $"{a}" : $"{a}–{b}");
            a = b = l;
        }
        // The loop writes a range only when the next one begins, so the last would be missing
        // without this line.
        parts.Add(a == b ? $"{a}" : $"{a}–{b}");
        return string.Join(", ", parts);
    }
}
