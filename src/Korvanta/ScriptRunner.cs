/*
 * Turns script text into checked commands and plays them against a HeadlessHost. Parse comes
 * first: it looks up each name in Arity, checks argument counts and values, and returns the
 * Command list that Run walks in order. The value readers, such as Int, Num and KeyOf, serve both
 * passes, so a value is read when it runs just as it was when checked. What depends on the live
 * scene, such as a missing object or a wait that runs out, can only fail in Run. Both passes
 * report a bad line as a ScriptException carrying its number.
 */
using System.Globalization;
using Korvanta.Engine;

namespace Korvanta;

/// <summary>
/// Runs a script of commands, one a line, against a scene in the headless host or in the window
/// (whose frames are then drawn and shown). The whole script is checked before the first command runs. Pointer coordinates are reference pixels (1080×1920)
/// with the origin at the top-left; dump lines go to standard output, the log to standard error.
/// </summary>
sealed class ScriptRunner
{
    public const string CommandsHelp = """
          wait N                 run N frames (50 a second of simulated time)
          wait-seconds S         run frames for S seconds of simulated time
          wait-real S            run frames while S seconds of real time pass (back-end answers arrive meanwhile);
                                 rather wait on what should happen (wait-until, wait-idle)
        """ + "\n" + ScriptConditions.Help + "\n" + """
          click PATH             press the button or toggle at that object path, e.g. Canvas/home_panel/play_button
          pointer-down X Y       press the pointer at X Y (reference pixels 1080x1920, origin top-left)
          pointer-move X Y       move the pointer to X Y
          pointer-up             release the pointer
          fire-down / fire-up    hold / release the fire button (Fire1)
          scroll N               turn the wheel N notches over the pointer (negative: down)
          key NAME               press and release a key (two frames), e.g. key Escape, key Enter, key A
          pad NAME               press and release a gamepad button (two frames), e.g. pad A, pad B, pad DpadDown, pad Start
          type TEXT              type the rest of the line as text
          paste TEXT             paste the rest of the line
          dump                   print one JSON line of the observable state
          save-run-log FILE      write the run log of the last endless run that ended at the line (for --replay)
          screenshot FILE.png    (in the window) draw one more frame and save it as a PNG
          quit                   end the run
        Blank lines and lines starting with # are skipped.
        """;

    /// <summary>
    /// Line counts from 1. Args is Rest split at spaces with empty pieces dropped, while Rest keeps
    /// inner runs of spaces, which is why type and paste send Rest.
    /// </summary>
    public sealed record Command(int Line, string Name, string[] Args, string Rest);

    /// <summary>
    /// Zero or more is the exact argument count, -1 means any text but at least some, and -2 leaves
    /// the check to the command's own parser. A new command needs an entry here and a case in Run,
    /// whose switch passes over unknown names silently.
    /// </summary>
    static readonly Dictionary<string, int> Arity = new()
    {
        ["wait"] = 1, ["wait-seconds"] = 1, ["wait-real"] = 1, ["click"] = 1, ["pointer-down"] = 2, ["pointer-move"] = 2,
        ["pointer-up"] = 0, ["fire-down"] = 0, ["fire-up"] = 0, ["key"] = 1, ["pad"] = 1, ["dump"] = 0, ["quit"] = 0,
        ["screenshot"] = 1, ["scroll"] = 1, ["save-run-log"] = 1,
        ["type"] = -1, ["paste"] = -1, ["wait-until"] = -1, ["wait-idle"] = -2,
    };

    /// <summary>Parses and checks a whole script.</summary>
    public static List<Command> Parse(string text)
    {
        var list = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are counted too, so the number in an error matches the line
            // in the script.
            int n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOf(' ');
            // Only a space ends the name. "type a  b" gives the name "type", the rest "a  b" and
            // the arguments "a" and "b".
            var name = sp < 0 ? line : line[..sp];
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            var args = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!Arity.TryGetValue(name, out var arity)) throw new ScriptException(n, $"unknown command \"{name}\"");
            // Since arguments split at spaces, an object path or file name containing a space
            // counts as two and is refused here.
            if (arity >= 0 && args.Length != arity)
                throw new ScriptException(n, $"{name} takes {arity} argument{(arity == 1 ? "" : "s")}, got {args.Length}");
            if (arity == -1 && rest.Length == 0) throw new ScriptException(n, $"{name} needs text");
            var cmd = new Command(n, name, args, rest);
            // The parsed values are thrown away: these calls are made for their exceptions, so a
            // bad value stops the script before any command has run. Run reads the values again
            // from the Command.
            switch (name)
            {
                case "wait": Int(cmd, 0); break;
                case "wait-seconds" or "wait-real": Num(cmd, 0); break;
                case "pointer-down" or "pointer-move": Num(cmd, 0); Num(cmd, 1); break;
                case "key": KeyOf(cmd); break;
                case "wait-until": ScriptConditions.Parse(n, rest); break;
                case "wait-idle": Idle(cmd); break;
                case "pad": PadOf(cmd); break;
                case "scroll": Notches(cmd); break;
                case "screenshot" when !rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    throw new ScriptException(n, $"screenshot wants a .png file name, not \"{rest}\"");
            }
            list.Add(cmd);
        }
        return list;
    }

    static int Int(Command c, int i)
    {
        // NumberStyles.None allows digits only, so "-5", "+5" and "1.5" fail to parse and v cannot
        // be negative. A number too large for an int fails the same way.
        if (!int.TryParse(c.Args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > 1_000_000)
            throw new ScriptException(c.Line, $"{c.Name} wants a whole number from 0 to 1000000, not \"{c.Args[i]}\"");
        return v;
    }

    static float Num(Command c, int i)
    {
        // The Float style accepts exponents, so "1e3" is 1000. It can also yield NaN, which would
        // slip past both range comparisons, hence the IsFinite test.
        if (!float.TryParse(c.Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0 || v > 100_000)
            throw new ScriptException(c.Line, $"{c.Name} wants a number from 0 to 100000, not \"{c.Args[i]}\"");
        return v;
    }

    static float Notches(Command c)
    {
        // Num would refuse a negative value, but here the sign gives the direction, so the limit
        // is on the absolute value.
        if (!float.TryParse(c.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || Math.Abs(v) > 1000)
            throw new ScriptException(c.Line, $"scroll wants a number from -1000 to 1000, not \"{c.Args[0]}\"");
        return v;
    }

    static Key KeyOf(Command c)
    {
        var s = c.Args[0];
        // A lone digit means the key of that name: "5" becomes "Digit5". Left as it is, it would
        // be read as an enum's numeric value.
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) s = "Digit" + s;
        // Case is ignored. Enum.TryParse also accepts numbers, so text such as "12" is turned down
        // by the int test even when it matches a defined value.
        if (Enum.TryParse<Key>(s, true, out var k) && k != Key.None && Enum.IsDefined(k) && !int.TryParse(s, out _)) return k;
        throw new ScriptException(c.Line, $"unknown key \"{c.Args[0]}\" (names: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
    }

    static PadButton PadOf(Command c)
    {
        var s = c.Args[0];
        // The same guards as in KeyOf, but without the digit rule: a bare number is refused.
        if (Enum.TryParse<PadButton>(s, true, out var b) && b != PadButton.None && Enum.IsDefined(b) && !int.TryParse(s, out _)) return b;
        throw new ScriptException(c.Line, $"unknown pad button \"{s}\" (names: {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))})");
    }

    readonly HeadlessHost _host;
    readonly TextWriter _out;
    readonly Action<string>? _screenshot;

    /// <param name="screenshot">Saves the next frame to the file; null where there is no window.</param>
    public ScriptRunner(HeadlessHost host, TextWriter output, Action<string>? screenshot = null)
    {
        _host = host;
        _out = output;
        _screenshot = screenshot;
    }

    /// <summary>Runs the commands in order; stops at quit or when the scene quits.</summary>
    public void Run(IEnumerable<Command> commands)
    {
        foreach (var c in commands)
        {
            // Checked before each command, so once the scene has quit the remaining commands are
            // skipped without an error.
            if (_host.World.QuitRequested) return;
            switch (c.Name)
            {
                case "wait": _host.Step(Int(c, 0)); break;
                case "wait-seconds": _host.StepSeconds(Num(c, 0)); break;
                // The only condition is the scene quitting, so the wait otherwise lasts its full
                // time. Running out is the normal end here, and the result is ignored.
                case "wait-real": _host.WaitFor(() => _host.World.QuitRequested, TimeSpan.FromSeconds(Num(c, 0))); break;
                // A Command holds only text, so the condition is built again here from the same
                // words that passed the check.
                case "wait-until": WaitUntil(c, ScriptConditions.Parse(c.Line, c.Rest)); break;
                case "wait-idle": WaitUntil(c, Idle(c)); break;
                case "click": Click(c); break;
                case "pointer-down": { var p = Screen(Num(c, 0), Num(c, 1)); _host.PointerDown(p.X, p.Y); break; }
                case "pointer-move": { var p = Screen(Num(c, 0), Num(c, 1)); _host.PointerMove(p.X, p.Y); break; }
                case "pointer-up": _host.PointerUp(); break;
                case "fire-down": _host.FireDown(); break;
                case "fire-up": _host.FireUp(); break;
                case "scroll": _host.Input.AddScroll(Notches(c)); break;
                case "key": _host.PressKey(KeyOf(c)); break;
                case "pad": _host.PressPad(PadOf(c)); break;
                case "type": _host.Input.TypeText(c.Rest); break;
                case "paste": _host.Input.Paste(c.Rest); break;
                // Flushed at once so that a program reading the output through a pipe gets each
                // dump as it is made.
                case "dump": _out.WriteLine(StateDump.ToJson(_host.World)); _out.Flush(); break;
                case "save-run-log": SaveRunLog(c); break;
                case "screenshot":
                    // Parse does not know whether there is a window, so this fails only when
                    // reached, after the earlier commands have run.
                    if (_screenshot is null) throw new ScriptException(c.Line, "screenshot needs the window: run the script without --headless");
                    _screenshot(c.Rest);
                    break;
                case "quit": return;
            }
        }
    }

    void SaveRunLog(Command c)
    {
        // No gamemanager in the world and a gamemanager without a finished log end in the same
        // error.
        var log = _host.World.FindService<gamemanager>()?.LastRunLog
            ?? throw new ScriptException(c.Line, "no endless run has ended at the line yet: there is no run log to save");
        try { File.WriteAllBytes(c.Rest, log.ToBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(c.Line, $"cannot write the run log to {c.Rest}: {e.Message}");
        }
        _out.WriteLine($"run log saved: {c.Rest} ({log.Steps} steps)");
        _out.Flush();
    }

    /// <summary>wait-idle, with its optional "within S".</summary>
    static ScriptConditions.Wait Idle(Command c)
    {
        // Only the shape is checked here; the seconds are left to ScriptConditions.Parse. Refusing
        // other words keeps "wait-idle and answered" from turning into a longer condition.
        if (c.Args.Length != 0 && (c.Args.Length != 2 || c.Args[0] != "within"))
            throw new ScriptException(c.Line, $"wait-idle takes nothing or \"within S\", not \"{c.Rest}\"");
        // "wait-idle within 5" becomes "idle within 5", a wait with a bound of 5 seconds; without
        // arguments DefaultBound applies.
        return ScriptConditions.Parse(c.Line, c.Args.Length == 0 ? "idle" : "idle " + c.Rest);
    }

    void WaitUntil(Command c, ScriptConditions.Wait wait)
    {
        var world = _host.World;
        // Quitting also ends the wait as a success, because the condition might then never come;
        // Run stops before the next command.
        if (_host.WaitFor(() => world.QuitRequested || wait.Holds(world), TimeSpan.FromSeconds(wait.Bound))) return;
        throw new ScriptException(c.Line, $"{c.Name}: \"{wait.Text}\" did not come within {wait.Bound:0.#} s of real time");
    }

    void Click(Command c)
    {
        var path = c.Args[0];
        var world = _host.World;
        var obj = world.Find(path);
        if (obj is null) throw new ScriptException(c.Line, $"click: no object at \"{path}\"");
        // A missing object or one that is not a UiSelectable ends the script, whereas a covered
        // button or a press without effect only logs a warning and the script goes on.
        var sel = obj.GetComponent<UiSelectable>() ?? throw new ScriptException(c.Line, $"click: \"{path}\" is not a button");
        var ui = UiSystem.Ensure(world);
        // a player could not reach a button under a prompt: say so, and press it all the same
        if (sel.isActiveAndEnabled && ui.CoveringWidget(sel) is { } cover)
            Log.Warning($"script line {c.Line}: \"{path}\" is covered by \"{cover.gameObject.Path}\"");
        if (!ui.Press(path)) Log.Warning($"script line {c.Line}: click on \"{path}\" did nothing");
    }

    /// <summary>Reference pixels, origin top-left, to the host's screen pixels, origin bottom-left.</summary>
    Vector2 Screen(float x, float y)
    {
        var world = _host.World;
        // Of several root canvases, the one with the highest sortOrder sets the mapping.
        var canvas = world.FindComponents<Canvas>().Where(c => c.isRootCanvas).OrderByDescending(c => c.sortOrder).FirstOrDefault();
        if (canvas is not null) return canvas.TopLeftToScreen(new Vector2(x, y));
        float sx = world.Screen.width / 1080f, sy = world.Screen.height / 1920f;
        // Without a canvas each axis scales by itself and y is flipped. On a 540×960 screen both
        // factors are 0.5, so (100, 200) becomes (50, 860).
        return new Vector2(x * sx, (1920 - y) * sy);
    }
}
