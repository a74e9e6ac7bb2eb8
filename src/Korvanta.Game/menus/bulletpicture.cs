using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// A projectile picture (the upgrade panel's, the store's rows): the picture file drawn in its own
/// proportions on a round plate tinted by the level its name ends with ("pictures/bullets/laser_3.png").
/// </summary>
public class bulletpicture : Component
{
    /// <summary>The image that draws the picture (scene-set).</summary>
    public UiImage? shape;
    /// <summary>The round plate behind it (scene-set).</summary>
    public UiImage? plate;
    /// <summary>The picture shown last.</summary>
    public string picture = "";

    static readonly Dictionary<string, Color> Levels = new(StringComparer.Ordinal)
    {
        ["1"] = Color.Hex("#FFFFFF"), ["2"] = Color.Hex("#7CFC8A"), ["3"] = Color.Hex("#5FB4FF"),
        ["4"] = Color.Hex("#C77DFF"), ["5"] = Color.Hex("#FFC83D"),
        ["alpha"] = Color.Hex("#FF6BD6"), ["omega"] = Color.Hex("#FF9E3D"),
    };

    public void Show(string name)
    {
        picture = name;
        if (shape is not null)
        {
            shape.texture = name;
            shape.preserveAspect = true;
            shape.icon = UiIcon.None;
            shape.color = Color.white;
        }
        var file = Path.GetFileNameWithoutExtension(name);
        var level = file[(file.LastIndexOf('_') + 1)..];
        var tint = Levels.TryGetValue(level, out var c) ? c : Color.white;
        if (plate is not null) plate.color = tint.WithAlpha(0.2f);
    }
}
