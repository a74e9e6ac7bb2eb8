using System.Globalization;
using System.Reflection;
using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>
/// The level files (content/levels): "level_NN.txt" for the numbered levels from 00 (the tutorial
/// level) up, and "endless.txt" for the endless piece. A designer's copy next to the program is
/// used when it is valid; a copy that fails its checks is reported in the log with the file and
/// the line, and the copy built into the game is used instead.
///
/// A file is text: "//" starts a comment; "name TEXT" and "boss NUMBER" are optional headers; the
/// line "rows" starts the grid, one line per row of cells, the first row farthest from the
/// turrets. Cells: "#" a block, "." empty, "B" the boss (levels with a "boss" header, once),
/// "A" the anchor that loads the next piece (the endless piece, once), "C" a crate and "O" a
/// barrel (breakable obstacles that take the shots reaching them). The header "sentry" puts a
/// sentry beside the firing row that shoots the obstacles in its range.
/// </summary>
public static class LevelFiles
{
    public const char Block = '#', Empty = '.', Boss = 'B', Anchor = 'A', Crate = 'C', Barrel = 'O';
    public const string EndlessFile = "endless.txt";
    /// <summary>The widest row: the field holds this many columns.</summary>
    public const int MaxWidth = 9;
    public const int MaxRows = 40;
    public const int MaxBossNumber = 100000;

    /// <summary>
    /// Where the editable copies are looked for; null means next to the program. Set for the flow of work that
    /// sets it (what it runs and starts from there), so a scene built beside it keeps its own.
    /// </summary>
    public static string? Directory { get => _directory.Value; set => _directory.Value = value; }

    static readonly AsyncLocal<string?> _directory = new();

    public static string LevelDirectory => Directory ?? Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string LevelFile(int level) => $"level_{level.ToString("00", CultureInfo.InvariantCulture)}.txt";

    /// <summary>The numbered levels (level_00, level_01, … as far as the built-in files go) and the endless piece.</summary>
    public static (LevelLayout[] Levels, LevelLayout Endless) LoadAll()
    {
        var levels = new List<LevelLayout>();
        for (int i = 0; i < NumberedCount; i++) levels.Add(Load(LevelFile(i), endless: false));
        return (levels.ToArray(), Load(EndlessFile, endless: true));
    }

    /// <summary>How many numbered levels the game has (0 to this less one): as far as the built-in files go.</summary>
    public static int NumberedCount
    {
        get
        {
            int n = 0;
            while (HasBuiltIn(LevelFile(n))) n++;
            return n;
        }
    }

    /// <summary>Loads one level file: the designer's copy when it is valid, else the built-in one.</summary>
    public static LevelLayout Load(string fileName, bool endless)
    {
        var path = Path.Combine(LevelDirectory, fileName);
        if (File.Exists(path))
        {
            try
            {
                return Parse(File.ReadAllText(path), fileName, endless);
            }
            catch (Exception e) when (e is ContentError or IOException or UnauthorizedAccessException)
            {
                Log.Error($"content: {e.Message}; using the built-in {fileName}");
            }
        }
        return Parse(BuiltIn(fileName), fileName, endless);
    }

    /// <summary>Reads and checks the text of a level file; a fault names the file and the line.</summary>
    public static LevelLayout Parse(string text, string fileName, bool endless)
    {
        string name = "";
        bool sentry = false;
        int boss = 0, bossLine = 0;
        var rows = new List<string>();
        var rowLines = new List<int>();
        bool inRows = false;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int comment = line.IndexOf("//", StringComparison.Ordinal);
            if (comment >= 0) line = line[..comment];
            line = line.Trim();
            if (line.Length == 0) continue;

            if (inRows)
            {
                CheckRow(line, fileName, lineNo);
                rows.Add(line);
                rowLines.Add(lineNo);
                continue;
            }
            int space = line.IndexOf(' ');
            var key = space < 0 ? line : line[..space];
            var value = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (key)
            {
                case "name":
                    name = value;
                    break;
                case "boss":
                    if (endless) throw Fault(fileName, lineNo, "the endless piece has no boss");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out boss) || boss < 1 || boss > MaxBossNumber)
                        throw Fault(fileName, lineNo, $"\"boss\" wants the boss's number, 1 to {MaxBossNumber}, not \"{value}\"");
                    bossLine = lineNo;
                    break;
                case "sentry":
                    if (value.Length > 0) throw Fault(fileName, lineNo, "\"sentry\" stands alone on its line");
                    sentry = true;
                    break;
                case "rows":
                    if (value.Length > 0) throw Fault(fileName, lineNo, "\"rows\" stands alone on its line; the rows follow it");
                    inRows = true;
                    break;
                default:
                    throw Fault(fileName, lineNo, $"unknown line \"{Shorten(line)}\" (expected \"name\", \"boss\", \"sentry\" or \"rows\")");
            }
        }
        if (!inRows) throw Fault(fileName, lines.Length, "no \"rows\" line: the file has no grid");
        if (rows.Count == 0) throw Fault(fileName, lines.Length, "the grid after \"rows\" is empty");
        if (rows.Count > MaxRows) throw Fault(fileName, rowLines[MaxRows], $"more than {MaxRows} rows");

        int width = rows[0].Length, blocks = 0, bosses = 0, anchors = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            if (rows[r].Length != width)
                throw Fault(fileName, rowLines[r], $"this row has {rows[r].Length} cells, the first row {width}; every row must be as wide");
            foreach (var c in rows[r])
            {
                if (c == Block) blocks++;
                else if (c == Boss) { bosses++; if (bosses > 1) throw Fault(fileName, rowLines[r], "a second boss cell \"B\""); }
                else if (c == Anchor) { anchors++; if (anchors > 1) throw Fault(fileName, rowLines[r], "a second anchor cell \"A\""); }
            }
        }
        if (blocks == 0 && bosses == 0) throw Fault(fileName, rowLines[0], "the grid holds no block \"#\"");
        if (boss > 0 && bosses == 0) throw Fault(fileName, bossLine, "the \"boss\" line needs a boss cell \"B\" in the grid");
        if (boss == 0 && bosses > 0) throw Fault(fileName, RowOf(rows, rowLines, Boss), "a boss cell \"B\" needs a \"boss NUMBER\" line above the grid");
        if (endless && anchors == 0) throw Fault(fileName, rowLines[^1], "the endless piece needs its anchor cell \"A\"");
        if (!endless && anchors > 0) throw Fault(fileName, RowOf(rows, rowLines, Anchor), "an anchor cell \"A\" belongs to the endless piece only");

        return new LevelLayout { File = fileName, Name = name, BossNumber = boss, Sentry = sentry, Rows = rows.ToArray() };
    }

    static void CheckRow(string row, string file, int lineNo)
    {
        if (row.Length > MaxWidth) throw Fault(file, lineNo, $"the row is {row.Length} cells wide; the field holds {MaxWidth}");
        for (int i = 0; i < row.Length; i++)
        {
            char c = row[i];
            if (c is not (Block or Empty or Boss or Anchor or Crate or Barrel))
                throw Fault(file, lineNo, $"unknown cell '{c}' in column {i + 1} (cells: '#' block, '.' empty, 'B' boss, 'A' anchor, 'C' crate, 'O' barrel)");
        }
    }

    static int RowOf(List<string> rows, List<int> lines, char cell)
    {
        for (int r = 0; r < rows.Count; r++) if (rows[r].Contains(cell)) return lines[r];
        return lines[0];
    }

    static string Shorten(string s) => s.Length <= 30 ? s : s[..30] + "…";

    static ContentError Fault(string file, int line, string problem) => new($"{file} line {line}: {problem}");

    const string ResourcePrefix = "Korvanta.Game.content.levels.";

    static bool HasBuiltIn(string fileName) =>
        Assembly.GetExecutingAssembly().GetManifestResourceInfo(ResourcePrefix + fileName) is not null;

    /// <summary>The copy of a level file built into the game.</summary>
    public static string BuiltIn(string fileName)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + fileName)
                      ?? throw new ContentError($"{fileName}: no built-in copy");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
