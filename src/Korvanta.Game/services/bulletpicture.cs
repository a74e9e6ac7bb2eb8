using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The projectile picture of the upgrade panel. A picture name reads "bullet_FAMILY_LEVEL"
/// (e.g. "bullet_laser_3"); the family chooses the drawn shape and the level its colour.
/// </summary>
public class bulletpicture : Component
{
    /// <summary>The image that draws the shape (scene-set).</summary>
    public UiImage? shape;
    /// <summary>The round plate behind the shape (scene-set); takes a dim tint of the colour.</summary>
    public UiImage? plate;
    /// <summary>The picture shown last.</summary>
    public string picture = "";

    static readonly Dictionary<string, UiIcon> Shapes = new(StringComparer.Ordinal)
    {
        ["blaster"] = UiIcon.Circle, ["repeater"] = UiIcon.Plus, ["scatter"] = UiIcon.Star,
        ["cannon"] = UiIcon.Circle, ["gatling"] = UiIcon.Minus, ["mortar"] = UiIcon.Triangle,
        ["laser"] = UiIcon.ArrowUp, ["rail"] = UiIcon.ArrowRight, ["storm"] = UiIcon.Star,
        ["prototype"] = UiIcon.Heart,
    };

    static readonly Dictionary<string, Color> Levels = new(StringComparer.Ordinal)
    {
        ["1"] = Color.Hex("#FFFFFF"), ["2"] = Color.Hex("#7CFC8A"), ["3"] = Color.Hex("#5FB4FF"),
        ["4"] = Color.Hex("#C77DFF"), ["5"] = Color.Hex("#FFC83D"),
        ["alpha"] = Color.Hex("#FF6BD6"), ["omega"] = Color.Hex("#FF9E3D"),
    };

    public void Show(string name)
    {
        picture = name;
        var parts = name.Split('_');
        var icon = parts.Length >= 2 && Shapes.TryGetValue(parts[1], out var s) ? s : UiIcon.Circle;
        var color = parts.Length >= 3 && Levels.TryGetValue(parts[2], out var c) ? c : Color.white;
        if (shape is not null)
        {
            shape.icon = icon;
            shape.color = color;
        }
        if (plate is not null) plate.color = color.WithAlpha(0.18f);
    }
}
