using System.Globalization;
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta;

/// <summary>
/// The conditions a script waits on (<c>wait-until EXPR [within S]</c>, <c>wait-idle [within S]</c>): a frame
/// runs until they hold, so a script waits exactly as long as the back-end or a panel takes, and a
/// condition that never comes fails the script at its bound instead of letting it carry on blind.
/// </summary>
static class ScriptConditions
{
    public const string Help = """
          wait-until EXPR        run frames until EXPR holds (at most 30 s of real time, or "... within S"); EXPR is
                                 one or more of these joined by "and":
                                   answered       the back-end answered the login (signed in, or offline)
                                   signed-in      signed in and online
                                   idle           answered, and no back-end request under way (until its answer has run)
                                   shown PATH     the object at PATH is shown
                                   hidden PATH    the object at PATH is missing or hidden
                                   KEY=VALUE      a value of the dump, by its dotted name, e.g. game.level=3
          wait-idle              wait-until idle (also "wait-idle within S")
        """;

    /// <summary>How long a wait on a condition may take, unless the line says otherwise.</summary>
    public const float DefaultBound = 30;

    public sealed record Wait(Func<World, bool> Holds, string Text, float Bound);

    /// <summary>Parses "EXPR [within S]"; a line that cannot hold is refused before the script runs.</summary>
    public static Wait Parse(int line, string text)
    {
        float bound = DefaultBound;
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words.Count >= 2 && words[^2] == "within")
        {
            if (!float.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out bound)
                || !float.IsFinite(bound) || bound <= 0 || bound > 3600)
                throw new ScriptException(line, $"within wants seconds from 0 to 3600, not \"{words[^1]}\"");
            words.RemoveRange(words.Count - 2, 2);
        }
        if (words.Count == 0) throw new ScriptException(line, "wait-until needs a condition");
        var parts = new List<Func<World, bool>>();
        var start = 0;
        for (int i = 0; i <= words.Count; i++)
        {
            if (i < words.Count && words[i] != "and") continue;
            parts.Add(One(line, words.GetRange(start, i - start)));
            start = i + 1;
        }
        var all = parts.ToArray();
        return new Wait(w => Array.TrueForAll(all, p => p(w)), string.Join(' ', words), bound);
    }

    static Func<World, bool> One(int line, List<string> words)
    {
        if (words.Count == 0) throw new ScriptException(line, "wait-until: an empty condition around \"and\"");
        var head = words[0];
        if (words.Count == 1)
        {
            switch (head)
            {
                case "answered": return Answered;
                case "signed-in": return w => Data(w)?.SignedIn == true;
                case "idle": return Idle;
            }
            int eq = head.IndexOf('=');
            if (eq > 0) return DumpValue(head[..eq], head[(eq + 1)..]);
        }
        if (words.Count == 2 && head is "shown" or "hidden")
        {
            var path = words[1];
            bool shown = head == "shown";
            return w => (w.Find(path) is { } o && o.activeInHierarchy) == shown;
        }
        throw new ScriptException(line, $"wait-until: unknown condition \"{string.Join(' ', words)}\" "
                                        + "(answered, signed-in, idle, shown PATH, hidden PATH, KEY=VALUE)");
    }

    static datamanager? Data(World w) => w.FindComponents<datamanager>().FirstOrDefault();

    /// <summary>The login has an answer: signed in, or failed and running offline.</summary>
    static bool Answered(World w) => Data(w) is { } d && (d.SignedIn || d.serverlogin_failed);

    /// <summary>
    /// Nothing of the back-end's is still to come: a request counts as under way until its answer has run on the
    /// main thread. Logins are left out: offline, one is tried on every step.
    /// </summary>
    static bool Idle(World w) => Answered(w) && Data(w)!.Client.RequestsUnderWay == 0;

    static Func<World, bool> DumpValue(string key, string expected)
    {
        var names = key.Split('.');
        return w =>
        {
            using var doc = JsonDocument.Parse(StateDump.ToJson(w));
            var e = doc.RootElement;
            foreach (var n in names)
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(n, out e)) return false;
            var text = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            return text == expected;
        };
    }
}
