using Korvanta.Engine;

namespace Korvanta.Game;

// A PVP wall is a number block: its number is the wall strength written in its side's wall label.
public partial class spawner
{
    /// <summary>How much higher than a block's a wall's number stands.</summary>
    public const float WallLabelExtraLift = 2.5f;

    partial void PvpWallStart(ref int number, ref float labelLift)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) return;
        var gm = gamemanager.GM;
        var text = GameUi.GetText(wall.isenemy ? gm.UI_wall_enemy : gm.UI_wall);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number))
        {
            Log.Warning($"the {(wall.isenemy ? "opponent's" : "player's")} wall label reads \"{text}\", not a number; the wall starts at 0");
            number = 0;
        }
        labelLift += WallLabelExtraLift;
    }

    partial void PvpWallBroken()
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) SceneObject.Destroy(gameObject);
        else wall.Caculate_pvp();
    }

    partial void PvpWallColor(ref Color colour)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is not null) colour = wall.SideColor;
    }

    partial void PvpWallFlash(ref Color flash)
    {
        var wall = GetComponent<pvp_spawner>();
        if (wall is null) return;
        var c = wall.SideColor;
        flash = new Color(c.r + (1 - c.r) * 0.55f, c.g + (1 - c.g) * 0.55f, c.b + (1 - c.b) * 0.55f, c.a);
    }
}
