using System.Text;
using System.Text.Json;

namespace Korvanta.Tests;

/// <summary>
/// A new player who does exactly what the first-run cards say: "LET'S GO", "YOUR TURRETS", drag a
/// turret onto the first front pad, "GOT IT", then hold the button and sweep across the blocks
/// without ever letting go. Whichever turret he picks, the tutorial level is won.
/// </summary>
public class FirstLessonTests
{
    // screen points of the mounts a first run has turrets on (see scripts/first_session.txt)
    public static TheoryData<string, int, int> Picks => new()
    {
        { "the warehouse turret", 267, 1554 },
        { "the front turret beside the first pad", 406, 1325 },
        { "the far front turret", 674, 1325 },
    };

    static string Script(int fromX, int fromY)
    {
        var s = new StringBuilder();
        s.AppendLine("wait 30");
        s.AppendLine("click Canvas/tutorial_0/ok_button").AppendLine("wait 2");
        s.AppendLine("click Canvas/tutorial_1/open_button").AppendLine("wait 2");
        s.AppendLine($"pointer-move {fromX} {fromY}").AppendLine("wait 1");
        s.AppendLine($"pointer-down {fromX} {fromY}").AppendLine("wait 1");
        s.AppendLine("pointer-move 273 1325").AppendLine("wait 2");
        s.AppendLine("pointer-up").AppendLine("wait 3");
        s.AppendLine("click Canvas/tutorial_2_touchtoshoot/card/ok_button");
        s.AppendLine("pointer-move 300 900").AppendLine("fire-down");
        // a slow sweep from side to side over the field, the button held throughout
        int[] xs = [420, 540, 660, 780, 660, 540, 420, 300];
        for (int pass = 0; pass < 12; pass++)
            foreach (int x in xs) s.AppendLine($"pointer-move {x} 900").AppendLine("wait-seconds 1");
        s.AppendLine("dump").AppendLine("quit");
        return s.ToString();
    }

    [Theory]
    [MemberData(nameof(Picks))]
    public void Following_the_hints_wins_the_tutorial_level(string pick, int fromX, int fromY)
    {
        var dir = ProgramRun.TempDir();
        var script = Path.Combine(dir, "follow.txt");
        File.WriteAllText(script, Script(fromX, fromY));

        var r = ProgramRun.Run(["--headless", "--offline", "--script", script, "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var root = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]).RootElement;
        var panels = root.GetProperty("panels").EnumerateArray().Select(p => p.GetString()).ToArray();
        Assert.True(panels.Contains("Canvas/winlevel_caculatepanel"), $"{pick}: not won; panels {string.Join(", ", panels)}");
        Assert.Equal(1, root.GetProperty("game").GetProperty("level").GetInt32());
    }
}
