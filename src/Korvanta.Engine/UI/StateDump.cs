using System.Text.Json;

namespace Korvanta.Engine;

/// <summary>
/// A component that adds its observable state to the scene's state dump (the <c>dump</c> script
/// command, tests). It writes properties into the dump's one JSON object, e.g.
/// <c>w.WriteNumber("coin", coin)</c>; use names of your own to avoid clashes.
/// </summary>
public interface IStateDump
{
    void Dump(Utf8JsonWriter w);
}

/// <summary>Writes the observable state of a scene as one JSON object.</summary>
public static class StateDump
{
    /// <summary>
    /// The object: <c>frame</c>, <c>time</c> (scaled), <c>realtime</c>, <c>timeScale</c>, <c>focus</c>
    /// (the path of the widget Enter presses, or null),
    /// <c>panels</c> (paths of the active direct children of every canvas, and of active objects
    /// marked <see cref="UiPanel"/>), <c>tags</c> (active objects per tag, "Untagged" left out),
    /// <c>objects</c> (active objects), then what every active <see cref="IStateDump"/> component writes.
    /// </summary>
    public static void Write(World world, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", world.Time.frameCount);
        w.WriteNumber("time", Math.Round((double)world.Time.time, 4));
        w.WriteNumber("realtime", Math.Round((double)world.Time.realtimeSinceStartup, 4));
        w.WriteNumber("timeScale", world.Time.timeScale);
        var focus = world.GetSystem<UiSystem>()?.Focused;
        if (focus is not null && focus.Exists) w.WriteString("focus", focus.gameObject.Path);
        else w.WriteNull("focus");

        w.WriteStartArray("panels");
        foreach (var c in world.FindComponents<Canvas>())
        {
            if (!c.isRootCanvas) continue;
            foreach (var child in c.transform.Children)
                if (child.gameObject.activeInHierarchy) w.WriteStringValue(child.gameObject.Path);
        }
        foreach (var p in world.FindComponents<UiPanel>())
            if (p.transform.parent?.gameObject.GetComponent<Canvas>() is null) w.WriteStringValue(p.gameObject.Path);
        w.WriteEndArray();

        var tags = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int objects = 0;
        foreach (var o in world.Objects)
        {
            if (!o.activeInHierarchy) continue;
            objects++;
            if (o.tag != "Untagged") tags[o.tag] = tags.GetValueOrDefault(o.tag) + 1;
        }
        w.WriteNumber("objects", objects);
        w.WriteStartObject("tags");
        foreach (var (tag, n) in tags) w.WriteNumber(tag, n);
        w.WriteEndObject();

        foreach (var d in world.FindComponents<IStateDump>())
        {
            try { d.Dump(w); }
            catch (Exception e) when (!world.RethrowExceptions)
            {
                Log.Error($"state dump of {d} failed: {e.Message}");
            }
        }
        w.WriteEndObject();
    }

    /// <summary>The dump as one line of JSON.</summary>
    public static string ToJson(World world)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) Write(world, w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
